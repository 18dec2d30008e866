using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;

namespace Cannonfall.Desktop.Tests.Window;

/// <summary>Records, from inside the frame, what the game's components see of the input.</summary>
public sealed class FrameRecorder : Component
{
    public bool SawPointerDown;
    public bool SawPointerUp;
    public bool SawSpacePressed;
    public bool SawSpaceHeld;
    public System.Numerics.Vector2 Position;

    protected override void OnFrame()
    {
        SawPointerDown |= Input.PointerWentDown;
        SawPointerUp |= Input.PointerWentUp;
        SawSpacePressed |= Input.KeyWentDown(Key.Space);
        SawSpaceHeld |= Input.KeyHeld(Key.Space);
        Position = Input.PointerPosition;
    }
}
