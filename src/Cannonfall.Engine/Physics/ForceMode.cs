namespace Cannonfall.Engine.Physics;

/// <summary>How <see cref="PhysicsBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force acting for one physics step: velocity changes by force x step / mass.</summary>
    Force,
    /// <summary>An impulse: velocity changes by impulse / mass, at once.</summary>
    Impulse,
    /// <summary>A velocity change, at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration for one physics step: velocity changes by acceleration x step.</summary>
    Acceleration,
}
