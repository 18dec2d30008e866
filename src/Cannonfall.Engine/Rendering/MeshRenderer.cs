using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Rendering;

/// <summary>
/// Draws a primitive shape or a model at its object's transform with a material.
/// (Public surface fixed; the desktop renderer draws it.)
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>What is drawn: a built-in shape, or <see cref="model"/>.</summary>
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    /// <summary>The model file drawn when <see cref="mesh"/> is <see cref="PrimitiveMesh.Model"/>.</summary>
    public ModelAsset? model;
    /// <summary>The material as the scene gives it; renderers that name the same scene material share it.</summary>
    public Material? material;
    /// <summary>Whether the object casts a shadow (a plane never does).</summary>
    public bool castShadows = true;

    private bool ownsMaterial;

    /// <summary>This renderer's own material: the first read copies the scene's one, so others sharing it keep their look.</summary>
    public Material OwnMaterial
    {
        get
        {
            if (!ownsMaterial || material is null)
            {
                material = material?.Clone() ?? new Material();
                ownsMaterial = true;
            }
            return material;
        }
        set
        {
            material = value;
            ownsMaterial = true;
        }
    }

    /// <summary>True once this renderer has its own material copy.</summary>
    public bool HasOwnMaterial => ownsMaterial;
}
