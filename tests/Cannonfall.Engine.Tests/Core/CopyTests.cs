/*
 * Checks what Runtime.Spawn carries from a template into its copy, and when the copy's components
 * get their first calls. BuildTemplate makes one cannon that holds the cases together: public
 * values, working state, a disabled child component, and references both into the template and out
 * of it. Most tests spawn from it and compare the copy with the template, while the physics test
 * loads its template from scene text. The tests of call order read the world's journal, where each
 * probe writes its calls. Whether the template is active decides if it has written entries of its
 * own before the copy is made.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Core;

/// <summary>Copies of templates: children, field values, references remapped inside, "(Clone)", pose and parent, creation.</summary>
public sealed class CopyTests
{
    /// <summary>Cannon (Gun) with children Muzzle (Probe) and Barrel/Sight (Probe); the gun points at an outside Target.</summary>
    private static (SceneObject Cannon, SceneObject Target) BuildTemplate(TestWorld world, bool active)
    {
        SceneObject target = world.Runtime.CreateObject("Target");
        SceneObject cannon = world.Runtime.CreateObject("Cannon");
        // The cannon is switched off before it gets any component or child, so an inactive
        // template runs no OnCreated and leaves the journal empty. An active one has its probes
        // created while it is being built.
        if (!active) cannon.SetActive(false);
        cannon.Tag = "Weapon";
        cannon.Transform.LocalPosition = new Vector3(1, 2, 3);
        Probe muzzle = world.MakeProbe("Muzzle", cannon.Transform);
        // With the cannon unrotated at (1, 2, 3), this offset puts the muzzle at (1, 2, 5) in the
        // world, the position a later test expects of the copy.
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 2);
        SceneObject barrel = world.Runtime.CreateObject("Barrel", cannon.Transform);
        Probe sight = world.MakeProbe("Sight", barrel.Transform);
        // A disabled component is still created but gets no OnEnabled, so in the journals below
        // "sight" appears with OnCreated alone.
        sight.Enabled = false;
        sight.label = "sight";

        Gun gun = cannon.AddComponent<Gun>();
        gun.rounds = 9;
        gun.SetSpread(0.25f);
        gun.title = "Big Bertha";
        gun.muzzle = muzzle.SceneObject;
        gun.target = target.Transform;
        gun.sight = sight;
        // The list mixes two objects inside the template with one outside, so a copy has to decide
        // for each element whether to remap it. The waypoints do the same with transforms.
        gun.parts = [muzzle.SceneObject, barrel, target];
        gun.charges = [1, 2, 3];
        gun.waypoints = [barrel.Transform, target.Transform];
        // These three calls give the gun a shot count, a private list entry and a listener, which
        // are the things a copy must start without.
        gun.Fire();
        gun.AimAt("Target");
        gun.Fired += () => { };
        return (cannon, target);
    }

    [Fact]
    public void A_copy_has_the_public_fields_and_the_scene_state_but_not_working_state_or_listeners()
    {
        using var world = new TestWorld();
        var (template, _) = BuildTemplate(world, active: false);

        Gun copy = world.Runtime.Spawn(template).GetComponent<Gun>()!;

        Assert.Equal(9, copy.rounds);
        Assert.Equal(0.25f, copy.Spread);
        Assert.Equal("Big Bertha", copy.title);
        Assert.Equal(0, copy.ShotsFired);
        Assert.False(copy.HasListeners);
        Assert.Equal([1, 2, 3], copy.charges);
        // Equal contents are not enough: with a shared array, a change to the copy's charges would
        // also change the template's.
        Assert.NotSame(template.GetComponent<Gun>()!.charges, copy.charges);
    }

    [Fact]
    public void A_private_list_of_the_template_is_neither_shared_with_nor_carried_into_the_copy()
    {
        using var world = new TestWorld();
        var (template, _) = BuildTemplate(world, active: false);
        Gun original = template.GetComponent<Gun>()!;

        Gun copy = world.Runtime.Spawn(template).GetComponent<Gun>()!;
        // At this point the template's list holds "Target". The copy must have an empty list of
        // its own: a shared one would show both names in both guns, and a carried one would show
        // "Target" in the copy.
        copy.AimAt("Elsewhere");

        Assert.Equal(["Elsewhere"], copy.AimedAt);
        Assert.Equal(["Target"], original.AimedAt);
    }

    [Fact]
    public void A_copy_of_a_body_and_its_colliders_has_the_values_the_scene_gave_them()
    {
        using var world = new TestWorld();
        // The values differ from one another and are set only in the scene text, so they must pass
        // through loading and then copying. No step is run, so the simulation cannot have changed
        // the velocity before it is compared.
        world.Runtime.LoadSceneNow(world.WriteScene("Ball", """
            {
              "objects": [
                { "name": "Ball", "active": false, "components": [
                  { "type": "PhysicsBody", "mass": 0.25, "UseGravity": false, "Velocity": [1, 2, 3], "IsKinematic": true,
                    "Constraints": "FreezeAll", "CollisionDetection": "Continuous" },
                  { "type": "SphereCollider", "radius": 0.3, "center": [0, 0.1, 0] },
                  { "type": "BoxCollider", "size": [1, 2, 3], "isTrigger": true } ] }
              ]
            }
            """));
        SceneObject template = world.Runtime.FindByPath("Ball")!;

        SceneObject copy = world.Runtime.Spawn(template);

        PhysicsBody body = copy.GetComponent<PhysicsBody>()!;
        Assert.Equal((0.25f, false, true, BodyConstraints.FreezeAll, CollisionDetectionMode.Continuous, new Vector3(1, 2, 3)),
            (body.Mass, body.UseGravity, body.IsKinematic, body.Constraints, body.CollisionDetection, body.Velocity));
        SphereCollider sphere = copy.GetComponent<SphereCollider>()!;
        Assert.Equal((0.3f, new Vector3(0, 0.1f, 0)), (sphere.radius, sphere.center));
        BoxCollider box = copy.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(1, 2, 3), true), (box.size, box.isTrigger));
    }

    [Fact]
    public void References_inside_the_template_point_to_the_copies_and_outside_ones_are_kept()
    {
        using var world = new TestWorld();
        var (template, target) = BuildTemplate(world, active: false);
        Gun original = template.GetComponent<Gun>()!;

        SceneObject copy = world.Runtime.Spawn(template);
        Gun gun = copy.GetComponent<Gun>()!;
        // The expected objects are looked up by path under the copy, so the identity checks below
        // fail if a field still points into the template.
        SceneObject muzzle = copy.Transform.Find("Muzzle")!.SceneObject;
        SceneObject barrel = copy.Transform.Find("Barrel")!.SceneObject;

        Assert.Same(muzzle, gun.muzzle);
        Assert.Same(barrel.Transform.Find("Sight")!.SceneObject.GetComponent<Probe>(), gun.sight);
        Assert.Same(target.Transform, gun.target);
        // The template's muzzle, barrel and target become the copied muzzle, the copied barrel and
        // the same target, in the same order.
        Assert.Equal([muzzle, barrel, target], gun.parts);
        Assert.NotSame(original.parts, gun.parts);
        Assert.Equal([barrel.Transform, target.Transform], gun.waypoints);
        Assert.NotSame(original.waypoints, gun.waypoints);
        // The template is untouched.
        Assert.Same(template.Transform.Find("Muzzle")!.SceneObject, original.muzzle);
    }

    [Fact]
    public void A_copy_keeps_the_hierarchy_names_tags_poses_and_enabled_flags_and_appends_Clone_to_its_name()
    {
        using var world = new TestWorld();
        var (template, _) = BuildTemplate(world, active: true);

        SceneObject copy = world.Runtime.Spawn(template);

        Assert.Equal("Cannon(Clone)", copy.Name);
        Assert.Equal("Cannon", template.Name);
        Assert.Equal("Weapon", copy.Tag);
        Assert.Equal(["Muzzle", "Barrel"], copy.Transform.Children.Select(c => c.SceneObject.Name));
        // The muzzle's world position is its parent's z of 3 plus its own offset of 2, so this
        // checks the cannon's pose and the child's pose together.
        Assert.Equal(new Vector3(1, 2, 5), copy.Transform.Find("Muzzle")!.Position);
        Assert.False(copy.Transform.Find("Barrel/Sight")!.SceneObject.GetComponent<Probe>()!.Enabled);
        Assert.Equal("sight", copy.Transform.Find("Barrel/Sight")!.SceneObject.GetComponent<Probe>()!.label);
        // Spawn without a parent makes the copy a root object of the runtime.
        Assert.Null(copy.Transform.Parent);
        Assert.Contains(copy, world.Runtime.RootObjects);
    }

    [Fact]
    public void A_copy_can_be_placed_at_a_world_pose_under_a_parent()
    {
        using var world = new TestWorld();
        var (template, _) = BuildTemplate(world, active: true);
        SceneObject holder = world.Runtime.CreateObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        // The holder is both moved and turned, so a pose taken as local to it would end up
        // somewhere else. The position and rotation given to Spawn are in world terms.
        holder.Transform.Rotation = MathEx.FromEulerDegrees(new Vector3(0, 90, 0));
        Quaternion turn = MathEx.FromEulerDegrees(new Vector3(0, 45, 0));

        SceneObject copy = world.Runtime.Spawn(template, new Vector3(4, 5, 6), turn, holder.Transform);

        Assert.Same(holder.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(4, 5, 6), copy.Transform.Position, new Vector3Comparer(1e-4f));
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, copy.Transform.Rotation)) > 0.9999f);
        Assert.Equal("Holder/Cannon(Clone)", copy.Path);
    }

    [Fact]
    public void An_active_copy_is_created_before_Spawn_returns_and_started_in_the_next_start_pass()
    {
        using var world = new TestWorld();
        var (template, _) = BuildTemplate(world, active: true);
        // This step lets the active template get its own start over with, and clearing the journal
        // drops its entries. The template's muzzle and the copy's write the same name, so
        // leftovers could not be told apart.
        world.Step();
        world.Journal.Clear();

        SceneObject copy = world.Runtime.Spawn(template);

        // The list is read before any step, so Spawn itself has made these calls. Both components
        // are created before one is enabled.
        Assert.Equal(["Muzzle:OnCreated", "sight:OnCreated", "Muzzle:OnEnabled"], world.Journal.Entries);
        Assert.True(copy.ActiveInHierarchy);
        world.Step();
        // Only the muzzle starts, since the sight is disabled in the copy as well.
        Assert.Equal(["Muzzle"], world.Journal.Of("BeforeFirstFrame"));
    }

    [Fact]
    public void The_copy_of_a_switched_off_template_is_created_only_when_switched_on()
    {
        using var world = new TestWorld();
        var (template, _) = BuildTemplate(world, active: false);

        SceneObject copy = world.Runtime.Spawn(template);
        world.Step(2);
        // Two steps pass without an entry, so being copied does not wake either the template or
        // the copy, which takes over the switched-off state.
        Assert.Empty(world.Journal.Entries);
        Assert.False(copy.ActiveSelf);

        copy.SetActive(true);
        // The template stays off throughout, so these entries can come only from the copy.
        Assert.Equal(["Muzzle:OnCreated", "sight:OnCreated", "Muzzle:OnEnabled"], world.Journal.Entries);
        Assert.False(template.ActiveSelf);
    }

    [Fact]
    public void A_removed_template_cannot_be_copied()
    {
        using var world = new TestWorld();
        var (template, _) = BuildTemplate(world, active: false);
        world.Runtime.Destroy(template);
        // The copy is tried after a step has followed Destroy, so this test says nothing about a
        // Spawn between the two.
        world.Step();

        Assert.Throws<InvalidOperationException>(() => world.Runtime.Spawn(template));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must then have equal hash codes. A
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
