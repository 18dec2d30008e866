namespace Cannonfall.Engine.Physics;

/// <summary>World axes a body may not move along or turn about; flags, combined with |. The game needs
/// <see cref="None"/> and <see cref="FreezeAll"/>; single axes are kept as the simulation allows them.</summary>
[Flags]
public enum BodyConstraints
{
    /// <summary>Free on every axis.</summary>
    None = 0,

    /// <summary>No movement along world x.</summary>
    FreezePositionX = 2,

    /// <summary>No movement along world y.</summary>
    FreezePositionY = 4,

    /// <summary>No movement along world z.</summary>
    FreezePositionZ = 8,

    /// <summary>No turning about world x.</summary>
    FreezeRotationX = 16,

    /// <summary>No turning about world y.</summary>
    FreezeRotationY = 32,

    /// <summary>No turning about world z.</summary>
    FreezeRotationZ = 64,

    /// <summary>No movement at all.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,

    /// <summary>No turning at all.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,

    /// <summary>Neither movement nor turning: the body stays where it is, also under gravity.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}
