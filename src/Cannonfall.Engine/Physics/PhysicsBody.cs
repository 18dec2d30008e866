using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Engine.Physics;

/// <summary>
/// A simulated body. Its colliders are those on its object and on descendants that have no rigid body of their own;
/// together they are one body whose centre of mass is this object's origin. The body is in the world while this
/// component is enabled and its object active; it leaves at once when either is switched off or removed, and comes
/// back with its last pose and velocity when switched on again.
///
/// A dynamic body's pose is written to the transform after every physics step; moving the transform from code
/// teleports the body. A kinematic body follows its transform every step, moving with the velocity that gets it
/// there, so it pushes what it meets; forces, impulses and contacts never move it.
///
/// Units: metres, seconds, kilograms; velocities in world space (m/s), angular velocities in rad/s about world axes.
/// Call from the main loop only.
/// </summary>
public sealed class PhysicsBody : Component, ISceneChecked
{
    // Scene values behind the properties of the same names ("mass" is also read by that name, unchecked until the
    // scene check below).
    [SceneState] private float mass = 1f;
    [SceneState] private bool isKinematic;
    [SceneState] private bool useGravity = true;
    [SceneState] private BodyConstraints constraints;
    [SceneState] private CollisionDetectionMode collisionDetection;

    // While the body is out of the world these hold its velocities; while it is in, the simulation does. A scene sets
    // them through Velocity and AngularVelocity, and a copy of a template out of the world starts with them.
    [SceneState] private Vector3 velocity;
    [SceneState] private Vector3 angularVelocity;

    internal BodyLink? link;

    /// <summary>Kilograms, above 0. Setting 0, a negative or a non-finite value throws.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Mass), value, "a rigid body's mass must be above 0");
            if (mass == value) return;
            mass = value;
            if (link is not null) PhysicsWorld.UpdateMass(link);
        }
    }

    /// <summary>A kinematic body is moved only by its transform (see the class remarks).</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            link?.World.ApplyMotionType(link);
        }
    }

    /// <summary>Whether gravity pulls the body (a kinematic or fully frozen body does not fall either way).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value) return;
            useGravity = value;
            if (link is null) return;
            link.Body.AffectedByGravity = value;
            link.World.RefreshGravity(link);
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public BodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (link is null) return;
            link.Body.AllowedMotion = PhysicsWorld.AllowedMotionOf(value);
            link.World.RefreshGravity(link);
        }
    }

    /// <summary>Continuous detection gives this body contacts with what it will reach within each step before the step,
    /// so it stops on a surface instead of sinking into it or passing through a thin one, and sweeps its shapes against
    /// trigger volumes one step ahead (see <see cref="PhysicsWorld"/>).</summary>
    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            if (link is not null) link.World.DetectionModeChanged(link);
        }
    }

    /// <summary>World-space velocity in m/s. A non-finite value is refused with a log line. Setting it on a kinematic
    /// body has no effect: its transform drives it.</summary>
    public Vector3 Velocity
    {
        get => link is null ? velocity : link.Body.Velocity.ToNumerics();
        set
        {
            if (!Accept(value, "velocity") || isKinematic) return;
            velocity = value;
            if (link is not null) PhysicsWorld.SetVelocity(link, value);
        }
    }

    /// <summary>Angular velocity in rad/s about world axes. A non-finite value is refused with a log line.</summary>
    public Vector3 AngularVelocity
    {
        get => link is null ? angularVelocity : link.Body.AngularVelocity.ToNumerics();
        set
        {
            if (!Accept(value, "angular velocity") || isKinematic) return;
            angularVelocity = value;
            if (link is not null) PhysicsWorld.SetAngularVelocity(link, value);
        }
    }

    /// <summary>True while the simulation has put the body to sleep (it rests and costs nothing until touched).</summary>
    public bool IsSleeping => link is not null && !isKinematic && !link.Body.IsActive;

    /// <summary>
    /// Adds a force in one of four readings (<see cref="ForceMode"/>). Impulses and velocity changes act at once;
    /// forces and accelerations act over the next physics step (the one about to run when called from OnPhysicsStep).
    /// Kinematic bodies ignore it. A non-finite vector is refused with a log line.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(force, "force")) return;
        if (isKinematic) return;
        Vector3 deltaV = mode switch
        {
            ForceMode.Force => force * (Clock.FixedStep / mass),
            ForceMode.Impulse => force / mass,
            ForceMode.VelocityChange => force,
            ForceMode.Acceleration => force * Clock.FixedStep,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode"),
        };
        bool atOnce = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        if (link is not null) link.World.AddVelocityChange(link, deltaV, atOnce);
        else velocity += deltaV;
    }

    /// <summary>
    /// The standard explosion push. The body is pushed along the direction from the centre, lowered by
    /// <paramref name="upwardsModifier"/> metres, to its centre of mass, with <paramref name="explosionForce"/> scaled by
    /// 1 - distance / <paramref name="radius"/> (distance from the unlowered centre to the centre of mass); a body at or
    /// beyond the radius, or with a radius of 0 or less, is not pushed. The force is read as <paramref name="mode"/>
    /// says: in impulse mode velocity changes by force x falloff / mass; in force mode as a force for one step.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !JitterConvert.IsFinite(explosionPosition) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier))
        {
            Log.Warning($"PhysicsBody on \"{SceneObject.Path}\" ignored an explosion with a non-finite value (force {explosionForce}, centre {explosionPosition}, radius {radius}, upwards {upwardsModifier})");
            return;
        }
        if (!(radius > 0f)) return;
        Vector3 centreOfMass = link is null ? Transform.Position : link.Body.Position.ToNumerics();
        float distance = Vector3.Distance(centreOfMass, explosionPosition);
        if (distance >= radius) return;
        Vector3 away = centreOfMass - (explosionPosition - new Vector3(0f, upwardsModifier, 0f));
        float length = away.Length();
        if (length < 1e-6f) return;
        float falloff = 1f - distance / radius;
        AddForce(away / length * (explosionForce * falloff), mode);
    }

    /// <summary>The velocities to give the body when it enters the world again.</summary>
    internal void KeepVelocities(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    private bool Accept(Vector3 v, string what)
    {
        if (JitterConvert.IsFinite(v)) return true;
        Log.Warning($"PhysicsBody on \"{SceneObject.Path}\" ignored a non-finite {what} {v}");
        return false;
    }

    /// <summary>Puts the body and its colliders in the world, with its last pose and velocities.</summary>
    protected internal override void OnEnabled() => Physics.AttachRigidbody(this);

    /// <summary>Takes the body out of the world, keeping its velocities for when it comes back.</summary>
    protected internal override void OnDisabled() => Physics.DetachRigidbody(this);

    IEnumerable<SceneProblem> ISceneChecked.CheckSceneData()
    {
        if (!(mass > 0f) || !float.IsFinite(mass)) yield return new SceneProblem("mass", $"a rigid body's mass must be above 0, found {mass}");
    }
}
