using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Rendering;

/// <summary>The sun: a directional light shining along its object's +z, with the scene's ambient light.</summary>
public sealed class Light : Component
{
    /// <summary>Colour of the sunlight.</summary>
    public Color color = new(1f, 0.96f, 0.88f);
    /// <summary>Strength of the sunlight; 1 is full.</summary>
    public float intensity = 1f;
    /// <summary>Light that reaches every surface from all round, shadowed or not.</summary>
    public Color ambient = new(0.35f, 0.38f, 0.45f);
    /// <summary>Whether the sun casts shadows.</summary>
    public bool shadows = true;
}
