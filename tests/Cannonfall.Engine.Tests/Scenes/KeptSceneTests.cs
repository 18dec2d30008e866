/*
 * Checks that loading a scene a second time builds it from what the first read kept, with the same
 * content and order and with nothing carried over from play. Tests write JSON through TestWorld,
 * load it, and look the new objects up by path, because a load replaces the old ones.
 * KeptSceneCopies goes up when a load is built from kept data and not when the file is read, which
 * is how the tests tell the two apart. Manager.instance is static and shared between tests, so it
 * is cleared around each one.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.Scenes;
using Cannonfall.Engine.Tests.Fixtures;
using Cannonfall.TestSupport;

namespace Cannonfall.Engine.Tests.Scenes;

/// <summary>A scene file is read once; every later load builds it again from what was read, exactly as the file gives it.</summary>
public sealed class KeptSceneTests : IDisposable
{
    // Every kind of value a build makes: named materials shared by two renderers, an inline material, arrays, lists,
    // nested values, references down the file, a binding, inactive and disabled parts, components of three orders.
    private const string Rich = """
        {
          "scene": "Rich",
          "materials": { "cloth": { "color": "#2e7d32", "smoothness": 0.2 }, "wood": { "color": "#8b5a2b" } },
          "objects": [
            { "name": "Table", "tag": "Furniture", "position": [0, 1, 0], "rotation": [0, 45, 0], "scale": [2, 1, 1],
              "components": [ { "type": "MeshRenderer", "material": "cloth" } ],
              "children": [
                { "name": "Cloth", "components": [ { "type": "MeshRenderer", "material": "cloth" }, { "type": "Probe", "label": "cloth" } ] },
                { "name": "Leg", "components": [ { "type": "MeshRenderer", "material": { "color": "#101010" }, "castShadows": false } ] }
              ] },
            { "name": "Holder", "components": [
                { "type": "Loadout", "count": 3, "title": "loaded", "numbers": [4, 5, 6], "secret": 7,
                  "partner": { "ref": "Later/Deep" }, "anchor": { "ref": "Table" }, "probe": { "ref": "Table/Cloth" },
                  "group": [ { "ref": "Holder" }, { "ref": "Later" } ],
                  "palette": ["#ff0000", "#00ff00"], "tuning": { "gain": 2, "steps": [1, 2] },
                  "presets": [ { "gain": 1 }, { "gain": 3, "steps": [7] } ],
                  "onPress": { "target": "Holder", "component": "Loadout", "method": "Pick", "passSelf": true } },
                { "type": "LateProbe", "label": "late" } ] },
            { "name": "Later", "active": false, "children": [ { "name": "Deep", "components": [ { "type": "EarlyProbe", "label": "deep", "enabled": false } ] } ] },
            { "name": "First", "components": [ { "type": "EarlyProbe", "label": "early" }, { "type": "Probe", "label": "plain" } ] }
          ]
        }
        """;

    private readonly TestWorld world = new();

    /// <summary>
    /// A static outlives the test that set it; a manager left from an earlier test must not be seen
    /// by this one.
    /// </summary>
    public KeptSceneTests() => Manager.instance = null;

    public void Dispose()
    {
        // The world goes first, so that nothing run while it is disposed can leave the static set
        // for the next test.
        world.Dispose();
        Manager.instance = null;
    }

    /// <summary>
    /// Looked up afresh at each use, since a load replaces the object. To compare across a load, a
    /// test has to keep the earlier Loadout in a local first.
    /// </summary>
    private Loadout Holder => world.Runtime.FindByPath("Holder")!.GetComponent<Loadout>()!;

    private MeshRenderer Renderer(string path) => world.Runtime.FindByPath(path)!.GetComponent<MeshRenderer>()!;

    [Fact]
    public void A_scene_built_again_from_what_was_read_is_a_twin_of_its_first_build()
    {
        string path = world.WriteScene("Rich", Rich);

        (SceneDocument first, SceneBlueprint blueprint) = SceneLoader.Read(world.Runtime, path);
        // Builds from the blueprint directly and not through LoadSceneNow, so both results can be
        // held and compared side by side.
        SceneDocument again = blueprint.Build(world.Runtime);

        SceneTwins twins = SceneTwins.Check(first.Roots, again.Roots);
        // Table has 1 component, Cloth 2, Leg 1, Holder 2, Deep 1 and First 2. The count proves
        // that the comparison reached them all, and must change when a component is added to Rich.
        Assert.Equal(9, twins.ComponentCount);
        Assert.Equal(("Rich", path), (again.Name, again.File));
    }

    [Fact]
    public void A_load_after_the_first_builds_from_what_was_read_with_the_files_names_references_bindings_and_materials()
    {
        world.Runtime.LoadSceneNow(world.WriteScene("Rich", Rich));
        Loadout old = Holder;

        // By name this time, where the first load went by path; both must lead to the same kept
        // scene.
        world.Runtime.LoadSceneNow("Rich");

        Assert.Equal(1, world.Runtime.KeptSceneCopies);
        Assert.Equal(["Table", "Holder", "Later", "First"], world.Runtime.RootObjects.Select(o => o.Name));
        Loadout l = Holder;
        Assert.NotSame(old, l);
        Assert.False(old.Exists());
        // Deep comes after Holder in the file and sits under an inactive parent; neither may stop
        // the reference from resolving.
        Assert.Same(world.Runtime.FindByPath("Later/Deep"), l.partner);
        Assert.Same(world.Runtime.FindByPath("Table")!.Transform, l.anchor);
        // The same kind of "ref" yields what the field's type asks for: an object for partner, a
        // Transform for anchor, a component for probe.
        Assert.Same(world.Runtime.FindByPath("Table/Cloth")!.GetComponent<Probe>(), l.probe);
        Assert.Equal([l.SceneObject, world.Runtime.FindByPath("Later")!], l.group);
        Assert.Equal(7, l.Secret);
        // The probe passed in sits on Cloth, hence "Pick Cloth". The call must land in the new
        // Loadout's list and leave the old one's empty, or the binding would still point into the
        // last load.
        l.onPress!.Invoke(l.probe!);
        Assert.Equal(["Pick Cloth"], l.calls);
        Assert.Empty(old.calls);
        // The table's cloth material is one instance in this load, and not the last load's.
        Assert.Same(Renderer("Table").material, Renderer("Table/Cloth").material);
        Assert.Equal(("cloth", new Color(0x2e / 255f, 0x7d / 255f, 0x32 / 255f)), (Renderer("Table").material!.name, Renderer("Table").material!.color));
    }

    [Fact]
    public void Nothing_changed_in_play_reaches_the_next_load()
    {
        world.Runtime.LoadSceneNow(world.WriteScene("Rich", Rich));
        world.Step();
        Loadout l = Holder;
        // Every way play can change what the scene gave: a shared material through one renderer, a renderer's own
        // copy, an inline material, arrays, lists, nested values, fields, poses, flags.
        Renderer("Table").material!.color = Color.White;
        // Gives this renderer a material of its own, so black does not reach the one it shares
        // with Table. The next load has to drop that copy and share again.
        Renderer("Table/Cloth").OwnMaterial.color = Color.Black;
        Renderer("Table/Leg").material!.smoothness = 1f;
        l.numbers[0] = 99;
        l.group.Clear();
        l.palette[0] = Color.Black;
        l.tuning.gain = 50f;
        l.tuning.steps[0] = 50;
        l.presets[1].steps[0] = 50;
        // One preset is replaced whole and the other changed from inside, so both the list and the
        // arrays within its elements must be new in the next load.
        l.presets[0] = new Tuning();
        l.count = 42;
        l.title = "changed";
        world.Runtime.FindByPath("Table")!.Transform.LocalPosition = new(9, 9, 9);
        world.Runtime.FindByPath("Later")!.SetActive(true);
        world.Runtime.FindByPath("First")!.GetComponent<EarlyProbe>()!.Enabled = false;

        world.Runtime.LoadSceneNow("Rich");

        Loadout fresh = Holder;
        Assert.Equal(1, world.Runtime.KeptSceneCopies);
        Assert.Equal(new Color(0x2e / 255f, 0x7d / 255f, 0x32 / 255f), Renderer("Table").material!.color);
        Assert.Same(Renderer("Table").material, Renderer("Table/Cloth").material);
        Assert.False(Renderer("Table/Cloth").HasOwnMaterial);
        // Leg's inline material gives no smoothness in the file, so this is the default coming
        // back in place of the 1 set above.
        Assert.Equal(0.3f, Renderer("Table/Leg").material!.smoothness);
        Assert.Equal([4, 5, 6], fresh.numbers);
        // The old list was emptied, so two entries here mean that the new load has a list of its
        // own.
        Assert.Equal(2, fresh.group.Count);
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0)], fresh.palette);
        Assert.Equal((2f, 1, 2), (fresh.tuning.gain, fresh.tuning.steps[0], fresh.tuning.steps[1]));
        Assert.Equal((1f, 3f, 7), (fresh.presets[0].gain, fresh.presets[1].gain, fresh.presets[1].steps.Single()));
        Assert.Equal((3, "loaded"), (fresh.count, fresh.title));
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), world.Runtime.FindByPath("Table")!.Transform.LocalPosition);
        // Later was switched on and First's probe switched off in play; both flags must return to
        // what the file says.
        Assert.False(world.Runtime.FindByPath("Later")!.ActiveSelf);
        Assert.True(world.Runtime.FindByPath("First")!.GetComponent<EarlyProbe>()!.Enabled);
    }

    [Fact]
    public void A_scene_built_again_is_created_and_started_in_the_order_of_its_first_load()
    {
        string path = world.WriteScene("Rich", Rich);
        List<string> Load()
        {
            world.Journal.Clear();
            world.Runtime.LoadSceneNow(path);
            world.Step();
            // OnDisabled and OnRemoved come from the scene being replaced, which only the second
            // load has, and frame and physics entries say nothing about creation or start. The
            // result is a new list, so clearing the journal for the second load does not empty the
            // first one's.
            return [.. world.Journal.Entries.Where(e => !e.EndsWith(":OnFrame") && !e.EndsWith(":OnPhysicsStep") && !e.EndsWith(":OnDisabled") && !e.EndsWith(":OnRemoved"))];
        }

        List<string> first = Load();
        List<string> again = Load();

        Assert.Equal(1, world.Runtime.KeptSceneCopies);
        // The component's order decides first and the file's order second: "late" stands before
        // "plain" in the file but is created last, and "cloth" precedes "plain" because both are
        // plain Probes. "deep" is missing because its parent is inactive.
        Assert.Equal(["early:OnCreated", "cloth:OnCreated", "plain:OnCreated", "late:OnCreated"], first.Where(e => e.EndsWith(":OnCreated")));
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_scene_file_edited_while_the_game_runs_is_read_again_at_its_next_load_and_a_broken_edit_fails_as_a_first_read_would()
    {
        string path = world.WriteScene("Rich", Rich);
        world.Runtime.LoadSceneNow(path);

        // The same size and a later time: the time tells the edit.
        Edit(path, Rich.Replace("\"count\": 3", "\"count\": 8"));
        world.Runtime.LoadSceneNow(path);
        Assert.Equal(8, Holder.count);

        // Nothing was edited since the last load, so this one is built from the edited text as
        // kept. The count of 1 also shows that the load just before it read the file.
        world.Runtime.LoadSceneNow(path);
        Assert.Equal((8, 1), (Holder.count, world.Runtime.KeptSceneCopies));

        Edit(path, Rich.Replace("\"count\": 3", "\"count\": \"three\""));
        var broken = Assert.Throws<SceneLoadException>(() => world.Runtime.LoadSceneNow(path));
        Assert.Equal(("Holder", "Loadout.count"), (broken.ObjectPath, broken.Field));
        // The failed load left the scene from the last good one in place.
        Assert.Equal(8, Holder.count);

        // With the file gone the load must fail, even though an earlier read of it was kept.
        File.Delete(path);
        Assert.Contains("cannot read", Assert.Throws<SceneLoadException>(() => world.Runtime.LoadSceneNow(path)).Message);

        Edit(path, Rich);
        world.Runtime.LoadSceneNow(path);
        // The restored file was read again, so the count of copies stays at 1.
        Assert.Equal((3, 1), (Holder.count, world.Runtime.KeptSceneCopies));
    }

    /// <summary>
    /// Writes the file and moves its time exactly one second past the old one. Two quick writes
    /// could otherwise carry the same time, and an edit such as 3 to 8 keeps the size, so the
    /// change could go unseen. The old time must be taken before writing; a file that does not
    /// exist starts from the Unix epoch.
    /// </summary>
    private static void Edit(string path, string json)
    {
        DateTime before = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.UnixEpoch;
        File.WriteAllText(path, json);
        File.SetLastWriteTimeUtc(path, before.AddSeconds(1));
    }

    [Fact]
    public void A_reference_to_a_kept_object_finds_the_one_kept_at_each_load_and_fails_as_a_first_read_would_once_it_is_gone()
    {
        world.WriteScene("Keeps", """{ "objects": [ { "name": "Manager", "components": [ { "type": "Manager" } ] } ] }""");
        world.WriteScene("Uses", """{ "objects": [ { "name": "User", "components": [ { "type": "Loadout", "partner": { "ref": "Manager" } } ] } ] }""");
        world.Runtime.LoadSceneNow("Keeps");
        // The manager's object survives the loads of "Uses" below, so a reference can name it
        // although that file does not contain it.
        SceneObject kept = Manager.instance!.SceneObject;
        Loadout User() => world.Runtime.FindByPath("User")!.GetComponent<Loadout>()!;

        world.Runtime.LoadSceneNow("Uses");
        // Built from kept data, yet the reference must still be looked up in the world as it is
        // now.
        world.Runtime.LoadSceneNow("Uses");
        Assert.Equal(1, world.Runtime.KeptSceneCopies);
        Assert.Same(kept, User().partner);

        world.Runtime.Destroy(kept);
        // Lets a frame pass after the destroy, so the object is gone when the next load looks for
        // it.
        world.Step();
        var e = Assert.Throws<SceneLoadException>(() => world.Runtime.LoadSceneNow("Uses"));
        Assert.Equal(("User", "Loadout.partner"), (e.ObjectPath, e.Field));
        Assert.Contains("\"Manager\"", e.Message);
        // The User of the earlier load is still there: a reference that fails must do so before
        // the old scene is taken down.
        Assert.True(world.Runtime.FindByPath("User").Exists());

        // Brings in a new manager under the same name. The next load of "Uses" must find this one
        // and not the destroyed object it found before.
        world.Runtime.LoadSceneNow("Keeps");
        world.Runtime.LoadSceneNow("Uses");
        Assert.Same(Manager.instance!.SceneObject, User().partner);
        Assert.NotSame(kept, User().partner);
    }

    [Fact]
    public void A_scene_that_fails_to_build_again_at_the_end_of_a_frame_is_one_log_line_and_the_world_stays()
    {
        world.WriteScene("Keeps", """{ "objects": [ { "name": "Manager", "components": [ { "type": "Manager" } ] } ] }""");
        world.WriteScene("Uses", """{ "objects": [ { "name": "User", "components": [ { "type": "Loadout", "partner": { "ref": "Manager" } } ] } ] }""");
        world.Runtime.LoadSceneNow("Keeps");
        world.Runtime.LoadSceneNow("Uses");
        // Takes away what "Uses" refers to, so that building it again from kept data is bound to
        // fail.
        world.Runtime.Destroy(Manager.instance!.SceneObject);
        world.Step();

        // Only asks for the load, which happens within the step below. There is no caller to throw
        // to at that point, so the failure has to show up in the log.
        world.Runtime.LoadScene("Uses");
        world.Step();

        Assert.True(world.Runtime.FindByPath("User").Exists());
        Assert.Single(world.Host.Capture.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("Scene \"Uses\" could not be loaded"));
    }
}
