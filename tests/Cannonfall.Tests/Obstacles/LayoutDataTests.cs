/*
 * Feeds small hand-written scene files to the loader and checks what it refuses, what it accepts,
 * and how the layout picker copes when its layouts vanish after loading. Each test writes its JSON
 * to the temporary file, loads it into a fresh world and looks at the exception, the objects or
 * the log. The refusal cases share one method and differ only in their data rows.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;
using Cannonfall.Obstacles;

namespace Cannonfall.Tests.Obstacles;

/// <summary>Layout data the game cannot use is refused by the loader, which names the object and the field.</summary>
public sealed class LayoutDataTests : IDisposable
{
    private readonly WaveWorld w = new();
    /// <summary>
    /// The test framework builds a new instance for each case, so the random name gives each its
    /// own file and cases running side by side do not overwrite one another.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), $"cannonfall-layout-{Guid.NewGuid():N}.json");

    public void Dispose()
    {
        w.Dispose();
        File.Delete(file);
    }

    /// <summary>
    /// The smallest piece the loader accepts: body, box collider and ObjectDestroy. Leaving out
    /// either of the first two gives the refusals below.
    /// </summary>
    private const string Piece = """{ "name": "P", "components": [ { "type": "PhysicsBody" }, { "type": "BoxCollider" }, { "type": "ObjectDestroy" } ] }""";

    /// <summary>
    /// A row holds a label for the failure message, the faulty object, and then the expected object
    /// path, field and part of the problem text. A bad list entry is reported with its index, as in
    /// obstacles[0]; a missing component or piece concerns the object as a whole and is reported as
    /// "(object)".
    /// </summary>
    [Theory]
    [InlineData("a list naming a missing object",
        $$"""{ "name": "Obstacles", "components": [ { "type": "RandomObstacleInstantiate", "obstacles": [ { "ref": "Obstacles/Gone" } ] } ] }""",
        "Obstacles", "RandomObstacleInstantiate.obstacles[0]", "does not name an object")]
    [InlineData("a list entry that is empty",
        $$"""{ "name": "Obstacles", "components": [ { "type": "RandomObstacleInstantiate", "obstacles": [ null ] } ] }""",
        "Obstacles", "RandomObstacleInstantiate.obstacles[0]", "names no object")]
    [InlineData("a listed layout that is no obstacle set",
        $$"""{ "name": "Obstacles", "components": [ { "type": "RandomObstacleInstantiate", "obstacles": [ { "ref": "Obstacles/Plain" } ] } ], "children": [ { "name": "Plain", "active": false } ] }""",
        "Obstacles", "RandomObstacleInstantiate.obstacles[0]", "not the root of an obstacle set")]
    [InlineData("a piece without a rigid body",
        """{ "name": "Set", "components": [ { "type": "ObjectStateManager" } ], "children": [ { "name": "P", "components": [ { "type": "BoxCollider" }, { "type": "ObjectDestroy" } ] } ] }""",
        "Set/P", "ObjectDestroy.(object)", "needs a PhysicsBody")]
    [InlineData("a piece without a box collider",
        """{ "name": "Set", "components": [ { "type": "ObjectStateManager" } ], "children": [ { "name": "P", "components": [ { "type": "PhysicsBody" }, { "type": "ObjectDestroy" } ] } ] }""",
        "Set/P", "ObjectDestroy.(object)", "needs a BoxCollider")]
    [InlineData("a set with no pieces",
        """{ "name": "Set", "components": [ { "type": "ObjectStateManager" } ], "children": [ { "name": "Decor" } ] }""",
        "Set", "ObjectStateManager.(object)", "at least one piece")]
    public void The_loader_names_what_is_wrong(string what, string objectJson, string path, string field, string problem)
    {
        File.WriteAllText(file, $$"""{ "scene": "Bad", "objects": [ {{objectJson}} ] }""");

        var e = Assert.Throws<SceneLoadException>(() => w.Runtime.LoadSceneNow(file));

        Assert.True(e.ObjectPath == path && e.Field == field && e.Problem.Contains(problem), $"{what}: {e.Message}");
        // A refused scene must leave nothing behind, not even the objects that were read before
        // the fault was found.
        Assert.Empty(w.Runtime.RootObjects);
    }

    [Fact]
    public void A_well_formed_set_with_a_piece_loads()
    {
        File.WriteAllText(file, $$"""{ "scene": "Good", "objects": [ { "name": "Set", "components": [ { "type": "ObjectStateManager" } ], "children": [ {{Piece}} ] } ] }""");
        w.Runtime.LoadSceneNow(file);
        w.Step();
        Assert.Equal(1, w.Find<ObjectStateManager>().ObstaclesCount);
    }

    [Fact]
    public void At_run_time_a_missing_layout_switches_nothing_on_and_says_so_once()
    {
        File.WriteAllText(file, $$"""{ "scene": "Late", "objects": [ { "name": "Obstacles", "components": [ { "type": "RandomObstacleInstantiate" } ] }, { "name": "Set", "active": false, "components": [ { "type": "ObjectStateManager" } ], "children": [ {{Piece}} ] } ] }""");
        w.Runtime.LoadSceneNow(file);
        var picker = w.Find<RandomObstacleInstantiate>();
        // Switched off before the first frame, so that the only draws are the two SpawnObstacle
        // calls made below.
        picker.Enabled = false;
        var layout = w.Object("Set");
        w.Runtime.Destroy(layout);
        w.Step();
        // Both entries are the same object, already destroyed a frame earlier. Whatever the picker
        // draws is therefore missing, and two calls must still leave an empty list and a single
        // log line.
        picker.obstacles = [layout, layout];
        picker.SpawnObstacle();
        picker.SpawnObstacle();

        Assert.Empty(picker.obstacles);
        Assert.False(ObjectStateManager.instance.Exists());
        Assert.Equal(1, w.Host.Capture.Count(l => l.Contains("is missing; no stack this time")));
    }
}
