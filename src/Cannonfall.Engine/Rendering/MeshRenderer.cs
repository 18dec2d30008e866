using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Rendering;

/// <summary>
/// Draws a primitive shape or a model at its object's transform with a material.
/// (Public surface fixed; the desktop renderer draws it.)
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    public ModelAsset? model;
    public Material? sharedMaterial;
    public bool castShadows = true;

    [NonSerialized] private bool ownsMaterial;

    /// <summary>This renderer's own material: the first read copies the shared one, so others sharing it keep their look.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial || sharedMaterial is null)
            {
                sharedMaterial = sharedMaterial?.Clone() ?? new Material();
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = true;
        }
    }

    /// <summary>True once this renderer has its own material copy.</summary>
    public bool HasOwnMaterial => ownsMaterial;
}
