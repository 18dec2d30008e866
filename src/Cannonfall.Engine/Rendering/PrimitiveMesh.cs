namespace Cannonfall.Engine.Rendering;

/// <summary>What a <see cref="MeshRenderer"/> draws: a built-in shape, each 1 unit across and centred on the object (the
/// plane is 10 x 10 in x and z, facing up), or its model file.</summary>
public enum PrimitiveMesh
{
    /// <summary>Nothing is drawn.</summary>
    None,

    /// <summary>A cube.</summary>
    Cube,

    /// <summary>A sphere.</summary>
    Sphere,

    /// <summary>A cylinder along y.</summary>
    Cylinder,

    /// <summary>A flat square facing +y; casts no shadow.</summary>
    Plane,

    /// <summary>A cone along y, its tip up.</summary>
    Cone,

    /// <summary>The renderer's <see cref="MeshRenderer.model"/> file.</summary>
    Model,
}
