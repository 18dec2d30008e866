using Cannonfall.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cannonfall.Engine.Physics;

/// <summary>
/// What keeps a fault in the simulation from ending the game. Absurd values that pass every check on the way in (a
/// body spun at 1e38 rad/s, a velocity that carries a body past the largest float) come out of a step as infinities
/// or NaN, and through the solver they reach whatever the body touches in that same step. Each such body is taken
/// out of the world with one log line; the rest of the world goes on. An exception from the step is logged in full
/// the first time and then as a count, as component faults are.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<BodyLink> broken = new(4);
    private readonly Dictionary<(string, Type), int> stepFaults = [];

    private static bool IsFinite(RigidBody body) => NonFinitePart(body) is null;

    /// <summary>The first part of the body's state that is not finite, or null.</summary>
    private static string? NonFinitePart(RigidBody body)
    {
        ref RigidBodyData d = ref body.Data;
        if (!IsFinite(d.Position)) return "position";
        JQuaternion q = d.Orientation;
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) return "orientation";
        if (!IsFinite(d.Velocity)) return "velocity";
        if (!IsFinite(d.AngularVelocity)) return "angular velocity";
        return null;
    }

    private static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Takes the bodies the step left non-finite out of the world. The object stays where it last was, its
    /// colliders with it; switched off and on again, the body comes back there at rest.</summary>
    private void TakeOutBroken()
    {
        if (broken.Count == 0) return;
        foreach (BodyLink link in broken)
        {
            if (link.Index < 0 || link.Owner is not { } rb) continue;
            string part = NonFinitePart(link.Body) ?? "state";
            Runtime.Log.Error($"PhysicsBody on \"{link.Transform.SceneObject.Path}\" was taken out of the physics world: its {part} became non-finite in step {stepIndex}");
            rb.KeepVelocities(default, default);
            RemoveLink(link);
        }
        broken.Clear();
    }

    private void ReportStepFault(string stage, BodyLink? link, Exception e)
    {
        var key = (stage, e.GetType());
        stepFaults.TryGetValue(key, out int count);
        stepFaults[key] = ++count;
        string where = link is null ? "" : $" of \"{link.Transform.SceneObject.Path}\"";
        if (count == 1)
            Runtime.Log.Error($"Physics step {stepIndex} failed in {stage}{where}: {e}");
        else if ((count & (count - 1)) == 0)
            Runtime.Log.Error($"Physics step {stepIndex} failed in {stage}{where} with {e.GetType().Name} again ({count} times so far)");
    }
}
