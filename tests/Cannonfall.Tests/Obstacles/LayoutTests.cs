using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Rendering;
using Cannonfall.Obstacles;

namespace Cannonfall.Tests.Obstacles;

/// <summary>
/// The generated obstacle layouts (the fragment the level generator writes), each on a plain table: how they are
/// authored, and that a release with nobody touching them moves nothing, so a ball's arrival is what topples them.
/// </summary>
public sealed class LayoutTests : IDisposable
{
    private readonly WaveWorld w = new();

    public void Dispose() => w.Dispose();

    public static string FragmentFile => Path.Combine(GameAssembly.SceneDirectory, "fragments", "ObstacleLayouts.json");

    /// <summary>Loads the layouts with the picker switched off, so the test chooses which layout stands.</summary>
    private List<SceneObject> LoadLayouts()
    {
        w.Runtime.LoadSceneNow(FragmentFile);
        w.StaticBox("Table", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 3));
        var picker = w.Find<RandomObstacleInstantiate>();
        picker.Enabled = false;
        return [.. picker.obstacles];
    }

    public static TheoryData<string> LayoutNames()
    {
        using var world = new WaveWorld();
        world.Runtime.LoadSceneNow(FragmentFile);
        var names = new TheoryData<string>();
        foreach (SceneObject layout in world.Runtime.FindByPath("Obstacles")!.GetComponent<RandomObstacleInstantiate>()!.obstacles) names.Add(layout.Name);
        return names;
    }

    [Fact]
    public void Every_layout_is_a_switched_off_set_of_ten_to_forty_box_pieces_in_several_colours()
    {
        List<SceneObject> layouts = LoadLayouts();
        SceneObject root = w.Object("Obstacles");

        Assert.True(layouts.Count >= 8, $"{layouts.Count} layouts");
        Assert.Equal(root.Transform.ChildCount, layouts.Count);
        var colours = new HashSet<string>();
        foreach (SceneObject layout in layouts)
        {
            Assert.False(layout.ActiveSelf, layout.Name);
            Assert.NotNull(layout.GetComponent<ObjectStateManager>());
            // Switched on, the set finds its pieces as the game does (templates below switched-off objects are not pieces).
            layout.SetActive(true);
            var pieces = new List<ObjectDestroy>();
            layout.GetComponentsInChildren(pieces);
            layout.SetActive(false);
            Assert.InRange(pieces.Count, 10, 40);
            foreach (ObjectDestroy p in pieces)
            {
                PhysicsBody? rb = p.GetComponent<PhysicsBody>();
                Assert.NotNull(rb);
                Assert.NotNull(p.GetComponent<BoxCollider>());
                Assert.True(rb!.IsKinematic && !rb.UseGravity && rb.Constraints == BodyConstraints.FreezeAll, $"{p.SceneObject.Path} is authored frozen");
                colours.Add(p.GetComponent<MeshRenderer>()!.material!.name);
            }
        }
        Assert.True(colours.Count >= 8, $"{colours.Count} piece colours");
    }

    [Theory]
    [MemberData(nameof(LayoutNames))]
    public void A_layout_released_with_nothing_touching_it_stays_put(string name)
    {
        LoadLayouts();
        SceneObject layout = w.Object("Obstacles/" + name);
        // Blocks raining in would topple it; this is about the release alone.
        var spawners = new List<SpawnObjects>();
        layout.GetComponentsInChildren(spawners, includeInactive: true);
        foreach (SpawnObjects s in spawners) s.Enabled = false;
        layout.SetActive(true);
        w.Step();
        var set = layout.GetComponent<ObjectStateManager>()!;
        Dictionary<ObjectDestroy, Vector3> before = set.Obstacles.ToDictionary(p => p, p => p.Transform.Position - BoardOf(p));
        set.EnableObstacles();
        w.RunSeconds(3);

        foreach (ObjectDestroy p in set.Obstacles)
        {
            Assert.True(p.Exists(), $"{p.SceneObject.Path} is still there");
            float moved = Vector3.Distance(before[p], p.Transform.Position - BoardOf(p));
            Assert.True(moved < 0.02f, $"{p.SceneObject.Path} moved {moved * 1000:0} mm after its release");
        }
    }

    /// <summary>Where the swinging board a piece rides on has got to (zero for pieces on the table).</summary>
    private static Vector3 BoardOf(ObjectDestroy piece)
        => piece.Transform.Parent!.SceneObject.GetComponent<TableMovement>() is { } board ? board.Transform.Position : Vector3.Zero;
}
