using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>
/// A headless runtime whose frames are one physics step (0.02 s) each, with helpers that build bodies in code.
/// Everything goes through the real engine and the real Jitter2 world.
/// </summary>
internal sealed class PhysicsFixture : IDisposable
{
    public const float Dt = Clock.FixedStep;

    public PhysicsFixture() => Host = new HeadlessHost(new HeadlessOptions { FrameTime = Dt });

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public PhysicsWorld Physics => Runtime.Physics;

    /// <summary>Runs <paramref name="steps"/> frames, each exactly one physics step.</summary>
    public void Step(int steps = 1) => Host.Step(steps);

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Dt));

    /// <summary>A static box whose top face is at <paramref name="topY"/>.</summary>
    public SceneObject Floor(float topY = 0f, float thickness = 1f, float width = 200f, string tag = "ground")
    {
        SceneObject o = Runtime.CreateObject("Floor");
        o.Tag = tag;
        o.Transform.Position = new Vector3(0f, topY - thickness / 2f, 0f);
        o.AddComponent<BoxCollider>().size = new Vector3(width, thickness, width);
        return o;
    }

    public SceneObject Ball(Vector3 position, float radius = 0.25f, float mass = 1f, string name = "Ball", string tag = "cannon",
        CollisionDetectionMode mode = CollisionDetectionMode.Discrete, Transform? parent = null)
    {
        SceneObject o = Runtime.CreateObject(name, parent);
        o.Tag = tag;
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().radius = radius;
        PhysicsBody rb = o.AddComponent<PhysicsBody>();
        rb.Mass = mass;
        rb.CollisionDetection = mode;
        return o;
    }

    public SceneObject Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box", bool kinematic = false, Transform? parent = null)
    {
        SceneObject o = Runtime.CreateObject(name, parent);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = size;
        PhysicsBody rb = o.AddComponent<PhysicsBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return o;
    }

    /// <summary>A static box with no rigid body.</summary>
    public SceneObject StaticBox(Vector3 position, Vector3 size, string name = "Wall")
    {
        SceneObject o = Runtime.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>Freezes a rigid body the way the game's obstacle pieces wait for a ball.</summary>
    public static void Freeze(PhysicsBody rb)
    {
        rb.Constraints = BodyConstraints.FreezeAll;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        rb.IsKinematic = true;
        rb.UseGravity = false;
    }

    public static void Release(PhysicsBody rb)
    {
        rb.IsKinematic = false;
        rb.UseGravity = true;
        rb.Constraints = BodyConstraints.None;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every report its object gets, in order.</summary>
internal sealed class ReportLog : Component
{
    public readonly List<Collider> Triggers = [];
    public readonly List<Collision> Collisions = [];
    public readonly List<string> Order = [];

    protected internal override void OnTriggerEntered(Collider other)
    {
        Triggers.Add(other);
        Order.Add("trigger:" + other.SceneObject.Name);
    }

    protected internal override void OnContactBegan(Collision collision)
    {
        Collisions.Add(collision);
        Order.Add("collision:" + collision.SceneObject.Name);
    }
}
