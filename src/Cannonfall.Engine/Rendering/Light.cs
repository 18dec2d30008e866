using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Rendering;

/// <summary>The sun: a directional light shining along its object's +z, with the scene's ambient light.</summary>
public sealed class Light : Component
{
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public Color ambient = new(0.35f, 0.38f, 0.45f);
    public bool shadows = true;
}
