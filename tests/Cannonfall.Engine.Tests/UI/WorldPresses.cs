using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Tests.UI;

/// <summary>Stands in for the cannon: records, every frame, whether the world saw the pointer go down or held.</summary>
public sealed class WorldPresses : Component
{
    public int presses;
    public int heldFrames;
    public int rawPresses;

    protected internal override void OnFrame()
    {
        if (Input.RawPointerWentDown) rawPresses++;
        if (Input.PointerWentDown) presses++;
        if (Input.PointerPressed) heldFrames++;
    }
}
