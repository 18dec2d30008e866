using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Obstacles;

/// <summary>
/// One obstacle piece. It stands frozen (kinematic, every axis locked, no gravity) from its start until a
/// ball enters a trigger volume with it; then it asks the nearest obstacle set above it to release every
/// piece. A piece that touches the ground counts as fallen: it shrinks by 0.01 per axis, lowers the standing
/// count of the registered set (not necessarily its own) and is removed 0.5 s later. Each new ground contact
/// counts again, so a bouncing piece can take the count below zero.
/// The piece's object carries a rigid body and a box collider (scene data).
/// </summary>
public sealed class ObjectDestroy : Component, ISceneChecked
{
    public const string PieceTag = "childs";
    public const string GroundTag = "ground";
    public const string BallTag = "cannon";
    public const string ExplosiveBallTag = "redCannon";

    /// <summary>Mass every piece is given on start, whatever the scene says.</summary>
    public const float PieceMass = 0.0025f;

    /// <summary>Seconds from the first ground contact to the removal.</summary>
    public const float RemovalDelay = 0.5f;

    private static readonly Vector3 ShrinkPerContact = new(0.01f);

    private PhysicsBody? rb;

    /// <summary>Set the first time a ball enters a trigger volume with this piece; never cleared.</summary>
    public bool isTriggered;

    protected override void BeforeFirstFrame()
    {
        SceneObject.Tag = PieceTag;
        rb = GetComponent<PhysicsBody>();
        if (rb is null)
        {
            Log.WarningOnce($"ObjectDestroy on \"{SceneObject.Path}\" has no PhysicsBody; the piece cannot be frozen or released");
            return;
        }
        rb.Constraints = BodyConstraints.FreezeAll;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = PieceMass;
    }

    /// <summary>A piece that stayed frozen after its set was released (it lay beyond the standing count) asks again every step.</summary>
    protected override void OnPhysicsStep()
    {
        if (isTriggered && rb is { IsKinematic: true }) ReleaseSet();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        SceneObject ball = other.SceneObject;
        if (!ball.CompareTag(BallTag) && !ball.CompareTag(ExplosiveBallTag)) return;
        if (isTriggered) return;
        isTriggered = true;
        if (rb is { IsKinematic: true }) ReleaseSet();
    }

    protected override void OnContactBegan(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(GroundTag)) return;
        Transform.LocalScale -= ShrinkPerContact;
        Destroy(SceneObject, RemovalDelay);
        ObjectStateManager? set = ObjectStateManager.instance;
        if (set.Exists()) set.ObstaclesCount--;
    }

    /// <summary>This piece's own rigid body (null before its start, or when the scene gave it none).</summary>
    internal PhysicsBody? Body => rb;

    private void ReleaseSet()
    {
        ObjectStateManager? set = SceneObject.GetComponentInParent<ObjectStateManager>();
        set?.EnableObstacles();
    }

    public IEnumerable<SceneProblem> CheckSceneData()
    {
        if (SceneObject.GetComponent<PhysicsBody>() is null)
            yield return new SceneProblem("(object)", "an obstacle piece needs a PhysicsBody on its own object");
        if (SceneObject.GetComponent<BoxCollider>() is null)
            yield return new SceneProblem("(object)", "an obstacle piece needs a BoxCollider on its own object");
    }
}
