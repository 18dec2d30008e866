namespace Cannonfall.Engine.Physics;

/// <summary>How a body's contacts are found (see <see cref="PhysicsBody.CollisionDetection"/>).</summary>
public enum CollisionDetectionMode
{
    /// <summary>At the poses the steps reach: cheap, and a fast body can pass through a thin one between two steps.</summary>
    Discrete,

    /// <summary>Swept along the body's motion in each step, so a fast ball stops at a thin piece, and swept against trigger
    /// volumes one step ahead, so its arrival is reported before the solid contact is solved.</summary>
    Continuous,
}
