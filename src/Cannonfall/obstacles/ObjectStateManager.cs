using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Obstacles;

/// <summary>
/// The root of one obstacle set: the pieces are its descendants. It counts its pieces on start and releases
/// them all when any one is reached by a ball. The set created first while none is live registers itself as
/// the wave's set; the ground check reads its <see cref="ObstaclesCount"/>. A set removed with its scene
/// counts as absent, so the next wave's set takes the slot; the set never clears the slot itself.
/// Started early (<see cref="GameOrder.ObstacleSets"/>) so the count is there when the ground check starts.
/// </summary>
[ExecutionOrder(GameOrder.ObstacleSets)]
public sealed class ObjectStateManager : Component, ISceneChecked
{
    public const string SetTag = "obstacle";

    /// <summary>The registered set: the wave's set.</summary>
    public static ObjectStateManager? instance;

    /// <summary>Pieces still standing. Lowered by every ground contact of any piece; nothing keeps it from going below zero.</summary>
    public int ObstaclesCount;

    /// <summary>The pieces found on start, in hierarchy order (depth first, parent before children, this object included).</summary>
    public ObjectDestroy[] Obstacles = [];

    protected override void OnCreated()
    {
        if (!instance.Exists()) instance = this;
    }

    protected override void BeforeFirstFrame()
    {
        SceneObject.Tag = SetTag;
        var found = new List<ObjectDestroy>();
        SceneObject.GetComponentsInChildren(found);
        Obstacles = [.. found];
        ObstaclesCount = Obstacles.Length;
        if (Obstacles.Length == 0) ReportEmpty();
    }

    /// <summary>
    /// Releases the pieces: dynamic, under gravity, no constraints. The bound is the standing count read
    /// before every pass, not the number of pieces, so when pieces have already fallen the last entries stay
    /// frozen (and each of those that was triggered asks again at every physics step).
    /// </summary>
    public void EnableObstacles()
    {
        if (Obstacles.Length == 0) ReportEmpty();
        for (int i = 0; i < ObstaclesCount && i < Obstacles.Length; i++)
        {
            ObjectDestroy piece = Obstacles[i];
            if (!piece.Exists()) continue;
            PhysicsBody? body = piece.Body ?? piece.GetComponent<PhysicsBody>();
            if (!body.Exists()) continue;
            body.IsKinematic = false;
            body.UseGravity = true;
            body.Constraints = BodyConstraints.None;
        }
    }

    private void ReportEmpty()
    {
        Log.WarningOnce($"ObjectStateManager on \"{SceneObject.Path}\" has no obstacle pieces to count or release");
    }

    public IEnumerable<SceneProblem> CheckSceneData()
    {
        var pieces = new List<ObjectDestroy>();
        SceneObject.GetComponentsInChildren(pieces, includeInactive: true);
        if (pieces.Count == 0)
            yield return new SceneProblem("(object)", "an obstacle set needs at least one piece (an ObjectDestroy) below it");
    }
}
