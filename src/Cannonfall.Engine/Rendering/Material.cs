using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Rendering;

/// <summary>
/// How a surface looks. Renderers that name the same scene material (the scene file's "materials" table)
/// share one instance; <see cref="MeshRenderer.OwnMaterial"/> gives a renderer its own copy.
/// </summary>
public sealed class Material
{
    /// <summary>The name in the scene's "materials" table ("" for a material of one renderer).</summary>
    public string name = "";
    /// <summary>The surface colour (and opacity), times the texture when there is one.</summary>
    public Color color = Color.White;
    /// <summary>A picture on the surface, if any.</summary>
    public TextureAsset? texture;
    /// <summary>0 is matte, 1 is a sharp highlight.</summary>
    public float smoothness = 0.3f;
    /// <summary>Light the surface gives off on its own (muzzle flashes, sparks).</summary>
    public Color emission = Color.Black;

    /// <summary>A copy with the same values, for one renderer to change alone.</summary>
    public Material Clone() => (Material)MemberwiseClone();
}
