using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Rendering;

/// <summary>
/// How a surface looks. Renderers that name the same scene material (the scene file's "materials" table)
/// share one instance; <see cref="MeshRenderer.OwnMaterial"/> gives a renderer its own copy.
/// </summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.White;
    public TextureAsset? texture;
    /// <summary>0 is matte, 1 is a sharp highlight.</summary>
    public float smoothness = 0.3f;
    /// <summary>Light the surface gives off on its own (muzzle flashes, sparks).</summary>
    public Color emission = Color.Black;

    public Material Clone() => (Material)MemberwiseClone();
}
