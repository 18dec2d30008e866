/*
 * Checks how a Transform turns positions, Euler angles, scales and parent links into world poses,
 * and what reparenting does to the hierarchy and the active state. Each test builds its own
 * TestWorld, creates objects through its runtime, changes a transform and reads back the derived
 * axes, points or links. Vector results go through Near, because rotations leave rounding error
 * that exact equality would reject.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Core;

/// <summary>Poses in the left-handed frame (x right, y up, z forward), Euler degrees applied z, x, then y.</summary>
public sealed class TransformTests
{
    /// <summary>
    /// The tolerance is on the distance between the two points, not on each component. A NaN in
    /// either vector makes the comparison false, so it fails too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The inputs are offsets from the object, not world points. None is straight up or down, where
    /// the forward axis alone would not settle a level right axis.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(3, 0, 0)]
    [InlineData(-2, 4, 1)]
    [InlineData(1, -3, -6)]
    public void LookAt_points_forward_at_the_target_and_keeps_the_right_axis_level(float x, float y, float z)
    {
        using var world = new TestWorld();
        Transform t = world.Runtime.CreateObject("Gun").Transform;
        t.Position = new Vector3(1, 1, 1);
        var target = new Vector3(x, y, z) + t.Position;

        t.LookAt(target);

        Near(Vector3.Normalize(target - t.Position), t.Forward);
        // A level right axis still allows an upside-down pose, so the sign of Up.Y is checked as
        // well.
        Assert.True(MathF.Abs(t.Right.Y) < 1e-4f);
        Assert.True(t.Up.Y > 0f);
    }

    /// <summary>
    /// In the third row the pitch gives (0, -0.5, 0.866) and the turn of 90 then carries z onto x,
    /// giving (0.866, -0.5, 0). Roll alone, in the last row, leaves forward unchanged.
    /// </summary>
    [Theory]
    // Euler (x, y, z) degrees -> forward: positive x pitches the nose down, positive y turns right.
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(30, 0, 0, 0, -0.5f, 0.8660254f)]
    [InlineData(30, 90, 0, 0.8660254f, -0.5f, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    public void Euler_angles_give_the_forward_axis_of_the_left_handed_frame(float ex, float ey, float ez, float fx, float fy, float fz)
    {
        using var world = new TestWorld();
        Transform t = world.Runtime.CreateObject("Gun").Transform;

        t.EulerAngles = new Vector3(ex, ey, ez);

        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        using var world = new TestWorld();
        Transform t = world.Runtime.CreateObject("Gun").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);

        // Forward is (1, 0, 0) here, so a pitch about world x would leave it unchanged and the
        // check below would fail.
        t.Rotate(30, 0, 0);

        // Pitch about its own right axis (world -z after the turn), not about world x.
        Near(new Vector3(0.8660254f, -0.5f, 0), t.Forward);
        Near(new Vector3(0, 0, -1), t.Right);
    }

    [Fact]
    public void World_pose_goes_through_a_moved_turned_and_scaled_parent()
    {
        using var world = new TestWorld();
        Transform parent = world.Runtime.CreateObject("Table").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        Transform child = world.Runtime.CreateObject("Piece", parent).Transform;

        // Scale, turn, then move: (0, 1, 1) doubles to (0, 2, 2), the turn of 90 makes it (2, 2,
        // 0), and the parent's position brings it to (12, 2, 0).
        child.LocalPosition = new Vector3(0, 1, 1);
        Near(new Vector3(12, 2, 0), child.Position);

        // The setter runs the same steps backwards: less the parent's position (0, 4, -4), turned
        // back (4, 4, 0), halved (2, 2, 0).
        child.Position = new Vector3(10, 4, -4);
        Near(new Vector3(2, 2, 0), child.LocalPosition);
        Near(new Vector3(10, 4, -4), child.LocalToWorldPoint(Vector3.Zero));
        Near(new Vector3(2, 2, 0), parent.WorldToLocalPoint(child.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose_as_asked(bool keepWorldPose)
    {
        using var world = new TestWorld();
        Transform parent = world.Runtime.CreateObject("Holder").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 180, 0);
        Transform t = world.Runtime.CreateObject("Ball").Transform;
        t.Position = new Vector3(1, 2, 3);

        // The parent is moved and turned, so only one of the two poses can stay (1, 2, 3). Keeping
        // the local pose, for instance, puts the object at (4, 2, -3) in the world.
        t.SetParent(parent, keepWorldPose);

        Assert.Same(parent, t.Parent);
        Assert.Equal([t], parent.Children);
        if (keepWorldPose) Near(new Vector3(1, 2, 3), t.Position);
        else Near(new Vector3(1, 2, 3), t.LocalPosition);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        using var world = new TestWorld();
        Transform a = world.Runtime.CreateObject("A").Transform;
        Transform b = world.Runtime.CreateObject("B", a).Transform;

        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refused call must leave the hierarchy as it was, with a still a root.
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Moving_under_a_switched_off_parent_switches_the_object_off_and_back()
    {
        using var world = new TestWorld();
        SceneObject off = world.Runtime.CreateObject("Off");
        off.SetActive(false);
        Probe p = world.MakeProbe("Moved");

        p.Transform.SetParent(off.Transform);
        Assert.False(p.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, world.Journal.Count("Moved:OnDisabled"));

        p.Transform.SetParent(null);
        Assert.True(p.SceneObject.ActiveInHierarchy);
        // The count is two because the probe was already enabled once when it was created under no
        // parent.
        Assert.Equal(2, world.Journal.Count("Moved:OnEnabled"));
    }
}
