/*
 * Checks that scene JSON becomes the right objects, components and values, and that a bad file is
 * refused with a SceneLoadException that says where the fault is. Most bad cases are short pieces
 * of text put into the TYPE and FIELD marks of two templates, so a table row holds only the fault
 * and the place expected for it. AssertRefused writes such a file, loads it and checks the
 * exception, then AssertWorldUntouched checks that the world is as it was. Every test makes its
 * own TestWorld, so none depends on another.
 */
using System.Numerics;
using System.Text;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Scenes;

/// <summary>Scenes as data: every kind of value, and bad files that fail with where and load nothing.</summary>
public sealed class SceneLoaderTests
{
    // TYPE goes on line 6 and FIELD on line 7, so the cases below can name their line.
    private const string Template = """
        {
          "objects": [
            { "name": "Root", "components": [ { "type": "Probe", "label": "root" } ],
              "children": [
                { "name": "Kid", "components": [
                  { "type": "TYPE",
                    FIELD
                  } ] }
              ] },
            { "name": "Other", "components": [ { "type": "Probe", "label": "other" } ] }
          ]
        }
        """;

    // The same scene with FIELD as a key of the object "Root/Kid", on line 6.
    private const string ObjectTemplate = """
        {
          "objects": [
            { "name": "Root", "components": [ { "type": "Probe", "label": "root" } ],
              "children": [
                { "name": "Kid", "components": [ { "type": "Probe" } ],
                  FIELD
                }
              ] },
            { "name": "Other", "components": [ { "type": "Probe", "label": "other" } ] }
          ]
        }
        """;

    /// <summary>
    /// Replace is case-sensitive, so the "type" keys are left alone. The field text must stay on
    /// one line, or the line numbers expected by the cases would shift.
    /// </summary>
    private static string Scene(string type, string field) => Template.Replace("TYPE", type).Replace("FIELD", field);

    /// <summary>Writes scenes/NAME.json as UTF-8, with every "&lt;FF&gt;" in the text written as the byte 0xFF, which UTF-8 never holds.</summary>
    private static string WriteScene(TestWorld world, string name, string json, bool byteOrderMark = false)
    {
        // Put together as bytes because no string encodes to a lone 0xFF: the character U+00FF
        // would become the two valid bytes C3 BF.
        var bytes = new List<byte>();
        if (byteOrderMark) bytes.AddRange(Encoding.UTF8.GetPreamble());
        string[] parts = json.Split("<FF>");
        for (int i = 0; i < parts.Length; i++)
        {
            // The byte goes between parts: "ab<FF>c" splits into "ab" and "c" and is written as
            // ab, 0xFF, c. Text without the mark is a single part and gets no such byte.
            if (i > 0) bytes.Add(0xFF);
            bytes.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }
        string path = Path.Combine(world.SceneDirectory, name + ".json");
        File.WriteAllBytes(path, [.. bytes]);
        return path;
    }

    [Fact]
    public void Every_kind_of_value_is_read_and_references_resolve_to_objects_and_components_anywhere_in_the_file()
    {
        using var world = new TestWorld();
        world.Runtime.LoadSceneNow(world.WriteScene("Good", """
            // Comments and trailing commas are allowed.
            {
              "scene": "Good",
              "objects": [
                {
                  "name": "Holder", "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
                  "components": [
                    {
                      "type": "Loadout",
                      "count": 3, "speed": 2.5, "title": "loaded", "armed": true, "offset": [0.5, 0, -1],
                      "tint": "#ff8000", "secret": 7,
                      "partner": { "ref": "Later/Deep" },
                      "anchor": { "ref": "Later" },
                      "probe": { "ref": "Later/Deep" },
                      "numbers": [4, 5, 6],
                      "group": [ { "ref": "Holder" }, { "ref": "Later" } ],
                      "onPress": { "target": "Holder", "component": "Loadout", "method": "Pick", "passSelf": true },
                    },
                  ],
                },
                { "name": "Later", "active": false, "children": [ { "name": "Deep", "components": [ { "type": "Probe", "enabled": false } ] } ] },
              ],
            }
            """));

        SceneObject holder = world.Runtime.FindByPath("Holder")!;
        SceneObject later = world.Runtime.FindByPath("Later")!;
        SceneObject deep = world.Runtime.FindByPath("Later/Deep")!;
        Loadout l = holder.GetComponent<Loadout>()!;
        Assert.Equal("Good", world.Runtime.ActiveSceneName);
        Assert.Equal("Player", holder.Tag);
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.Position);
        // The file gives scale as the single number 2, which stands for all three axes.
        Assert.Equal(new Vector3(2, 2, 2), holder.Transform.LocalScale);
        // A yaw of 90 degrees turns forward from +z to +x; sine and cosine round, so the check is
        // a distance and not equality.
        Assert.True(Vector3.Distance(Vector3.UnitX, holder.Transform.Forward) < 1e-5f);
        Assert.Equal((3, 2.5f, "loaded", true, new Vector3(0.5f, 0, -1), 7), (l.count, l.speed, l.title, l.armed, l.offset, l.Secret));
        // The middle pair of #ff8000 is 0x80, which is 128 of 255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f), l.tint);
        Assert.Same(deep, l.partner);
        Assert.Same(later.Transform, l.anchor);
        // Probe is found although it is disabled and its object lies under an inactive parent.
        Assert.Same(deep.GetComponent<Probe>(), l.probe);
        Assert.False(l.probe!.Enabled);
        Assert.Equal([4, 5, 6], l.numbers);
        Assert.Equal([holder, later], l.group);
        Assert.False(later.ActiveSelf);
        l.onPress!.Invoke(l.probe);
        Assert.Equal(["Pick Deep"], l.calls);
    }

    public static TheoryData<string, string, int?, string?, string?, string> BadFiles => new()
    {
        // type, field line, line, object path, field, part of the problem
        { "Loadout", "\"count\": 1 \"speed\": 2", 7, null, null, "syntax error" },
        { "Loadot", "\"count\": 1", 6, "Root/Kid", "type", "unknown component type \"Loadot\"" },
        { "Loadout", "\"cuont\": 1", 7, "Root/Kid", "Loadout.cuont", "no field \"cuont\"" },
        // A private field that is not scene state is the component's own working state, out of a scene's reach.
        { "Gun", "\"aimedAt\": []", 7, "Root/Kid", "Gun.aimedAt", "no field \"aimedAt\"" },
        { "Loadout", "\"count\": \"three\"", 7, "Root/Kid", "Loadout.count", "expected a number" },
        { "Loadout", "\"count\": 1.5", 7, "Root/Kid", "Loadout.count", "whole number" },
        { "Loadout", "\"armed\": 1", 7, "Root/Kid", "Loadout.armed", "true or false" },
        { "Loadout", "\"offset\": [1, 2]", 7, "Root/Kid", "Loadout.offset", "3 numbers" },
        { "Loadout", "\"tint\": \"orange\"", 7, "Root/Kid", "Loadout.tint", "not a colour" },
        { "Loadout", "\"numbers\": [1, \"x\"]", 7, "Root/Kid", "Loadout.numbers[1]", "expected a number" },
        { "Loadout", "\"partner\": { \"ref\": \"Root/Nobody\" }", 7, "Root/Kid", "Loadout.partner", "\"Root/Nobody\"" },
        { "Loadout", "\"partner\": \"Other\"", 7, "Root/Kid", "Loadout.partner", "expected a reference" },
        { "Loadout", "\"probe\": { \"ref\": \"Root/Kid\" }", 7, "Root/Kid", "Loadout.probe", "no Probe component" },
        { "Loadout", "\"group\": [ { \"ref\": \"Other\" }, { \"ref\": \"Ghost\" } ]", 7, "Root/Kid", "Loadout.group[1]", "\"Ghost\"" },
        { "Loadout", "\"onPress\": { \"target\": \"Other\", \"component\": \"Loadout\", \"method\": \"Fire\" }", 7, "Root/Kid", "Loadout.onPress", "no Loadout component" },
        { "Loadout", "\"onPress\": { \"target\": \"Root/Kid\", \"component\": \"Loadout\", \"method\": \"Fier\" }", 7, "Root/Kid", "Loadout.onPress", "\"Fier\"" },
        { "Loadout", "\"onPress\": { \"target\": \"Root/Kid\", \"component\": \"Loadout\", \"method\": \"Pick\" }", 7, "Root/Kid", "Loadout.onPress", "\"Pick\"" },
        { "Loadout", "\"onPress\": { \"target\": \"Gone\", \"component\": \"Loadout\", \"method\": \"Fire\" }", 7, "Root/Kid", "Loadout.onPress", "\"Gone\"" },
        { "Loadout", "\"onPress\": { \"target\": \"Root/Kid\", \"component\": \"Launcher\", \"method\": \"Fire\" }", 7, "Root/Kid", "Loadout.onPress", "\"Launcher\"" },
        // Numbers a float cannot hold, and numbers it holds that would still overflow the physics into NaN.
        { "Loadout", "\"speed\": 1e39", 7, "Root/Kid", "Loadout.speed", "out of range" },
        { "Loadout", "\"speed\": -1e39", 7, "Root/Kid", "Loadout.speed", "out of range" },
        { "Loadout", "\"speed\": 1e400", 7, "Root/Kid", "Loadout.speed", "out of range" },
        { "Loadout", "\"speed\": 1e-40", 7, "Root/Kid", "Loadout.speed", "out of range" },
        { "Loadout", "\"speed\": 3e38", 7, "Root/Kid", "Loadout.speed", "out of range" },
        { "Loadout", "\"speed\": 1000001", 7, "Root/Kid", "Loadout.speed", "out of range" },
        { "Loadout", "\"speed\": 0.0000009", 7, "Root/Kid", "Loadout.speed", "out of range" },
        { "Loadout", "\"offset\": [0, 3e38, 0]", 7, "Root/Kid", "Loadout.offset", "out of range" },
        { "Loadout", "\"tint\": [1, 1, 1e39]", 7, "Root/Kid", "Loadout.tint", "out of range" },
        { "PhysicsBody", "\"Mass\": 1e-40", 7, "Root/Kid", "PhysicsBody.Mass", "out of range" },
        { "PhysicsBody", "\"Velocity\": [3e38, 0, 0]", 7, "Root/Kid", "PhysicsBody.Velocity", "out of range" },
        { "PhysicsBody", "\"AngularVelocity\": [0, 0, -1e30]", 7, "Root/Kid", "PhysicsBody.AngularVelocity", "out of range" },
        // Text that is not valid UTF-8, wherever it is read.
        { "Loadout", "\"title\": \"ab<FF>c\"", 7, "Root/Kid", "Loadout.title", "not valid UTF-8" },
        { "Loadout", "\"title\": \"\\ud800\"", 7, "Root/Kid", "Loadout.title", "not valid UTF-8" },
        { "Loadout", "\"tint\": \"#ff<FF>000\"", 7, "Root/Kid", "Loadout.tint", "not valid UTF-8" },
        { "Loadout", "\"partner\": { \"ref\": \"Oth<FF>er\" }", 7, "Root/Kid", "Loadout.partner", "not valid UTF-8" },
        { "Loadout", "\"onPress\": { \"target\": \"Root/Kid\", \"method\": \"Fi<FF>re\" }", 7, "Root/Kid", "Loadout.onPress", "not valid UTF-8" },
        { "Load<FF>out", "\"count\": 1", 6, "Root/Kid", "type", "not valid UTF-8" },
    };

    /// <summary>
    /// The expected field is the bare key, without a component name before it. Zero is a valid
    /// number elsewhere, but a rotation of four zeros is a quaternion of no length and describes no
    /// turn, so it has its own message.
    /// </summary>
    public static TheoryData<string, string, string> BadObjectKeys => new()
    {
        // key line, field, part of the problem; every case is on line 6, object "Root/Kid"
        { "\"scale\": 1e39", "scale", "out of range" },
        { "\"scale\": 1e-40", "scale", "out of range" },
        { "\"scale\": [1, 1e39, 1]", "scale", "out of range" },
        { "\"position\": [0, 3e38, 0]", "position", "out of range" },
        { "\"rotation\": [0, 1e39, 0]", "rotation", "out of range" },
        { "\"rotation\": [0, 0, 0, 0]", "rotation", "all zeros" },
        { "\"tag\": \"Pla<FF>yer\"", "tag", "not valid UTF-8" },
    };

    /// <summary>
    /// The fault sits in Root/Kid, between a good Root and a good Other, so a loader that built
    /// objects as it read would leave some behind and be caught.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_scene_fails_naming_the_file_line_object_and_field_and_leaves_nothing_in_the_world(
        string type, string field, int? line, string? objectPath, string? fieldName, string problem)
        => AssertRefused(Scene(type, field), line, objectPath, fieldName, problem);

    [Theory]
    [MemberData(nameof(BadObjectKeys))]
    public void A_bad_object_position_rotation_scale_or_tag_fails_naming_the_file_line_object_and_key(string key, string fieldName, string problem)
        => AssertRefused(ObjectTemplate.Replace("FIELD", key), 6, "Root/Kid", fieldName, problem);

    /// <summary>
    /// Loads the text into a world that already holds one object and expects the exact file, line,
    /// path and field, both as properties of the exception and in its message.
    /// </summary>
    private static void AssertRefused(string json, int? line, string? objectPath, string? fieldName, string problem, bool byteOrderMark = false)
    {
        using var world = new TestWorld();
        Probe existing = world.MakeProbe("Existing");
        // Drops the entries from making Existing, so whatever is in the journal later comes from
        // the failed load or from the step after it.
        world.Journal.Clear();
        string path = WriteScene(world, "Bad", json, byteOrderMark);

        var e = Assert.Throws<SceneLoadException>(() => world.Runtime.LoadSceneNow(path));

        Assert.Equal((path, line, objectPath, fieldName), (e.File, e.Line, e.ObjectPath, e.Field));
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"{path}:{line}", e.Message);
        // The message has to fit on one log line, even when the fault is in text taken from the
        // file.
        Assert.DoesNotContain('\n', e.Message);
        if (objectPath is not null) Assert.Contains($"\"{objectPath}\"", e.Message);
        if (fieldName is not null) Assert.Contains($"\"{fieldName}\"", e.Message);
        AssertWorldUntouched(world, existing);
    }

    /// <summary>
    /// The accepted ends themselves, on both sides of zero, with zero and two ordinary values. The
    /// values just outside are in BadFiles. The float nearest to 0.000001 lies slightly below it,
    /// so that case also shows that rounding to float does not push the lower end out of range.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.000001)]
    [InlineData(-0.000001)]
    [InlineData(1000000.0)]
    [InlineData(-1000000.0)]
    [InlineData(0.0015)]
    [InlineData(2700.0)]
    public void Numbers_within_the_bounds_load(double value)
    {
        using var world = new TestWorld();
        // The invariant culture keeps the decimal point a point on every machine. This format
        // writes 0.000001 as 1E-06, so exponents are read here too.
        string number = value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        world.Runtime.LoadSceneNow(WriteScene(world, "Edge", Scene("Loadout", $"\"speed\": {number}, \"offset\": [{number}, 0, 0]")));

        Loadout l = world.Runtime.FindByPath("Root/Kid")!.GetComponent<Loadout>()!;
        Assert.Equal((float)value, l.speed);
        Assert.Equal((float)value, l.offset.X);
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_loads_and_its_problems_keep_their_lines()
    {
        using var world = new TestWorld();
        // The ë takes two bytes in UTF-8, so the title also shows that text beyond ASCII survives
        // along with the mark.
        world.Runtime.LoadSceneNow(WriteScene(world, "Marked", Scene("Loadout", "\"title\": \"Zoë\""), byteOrderMark: true));
        Assert.Equal("Zoë", world.Runtime.FindByPath("Root/Kid")!.GetComponent<Loadout>()!.title);

        AssertRefused(Scene("Loadout", "\"cuont\": 1"), 7, "Root/Kid", "Loadout.cuont", "no field", byteOrderMark: true);
    }

    /// <summary>
    /// Faults in the file's outer shape, or in places the templates do not reach. Only the file and
    /// part of the message are checked, not the line. Two siblings both named "A" are refused
    /// because a reference to "A" could not tell them apart.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" }", "syntax error")]
    [InlineData("", "syntax error")]
    [InlineData("[1, 2]", "must hold an object")]
    [InlineData("{ \"objects\": 3 }", "\"objects\" must be an array")]
    [InlineData("{ \"objects\": [ { \"nam\": \"A\" } ] }", "non-empty \"name\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"postion\": [0, 0, 0] } ] }", "unknown object key \"postion\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] }", "two objects have this path")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"position\": [0, 1e39, 0] } ] }", "finite")]
    [InlineData("{ \"no<FF>te\": 1, \"objects\": [] }", "not valid UTF-8")]
    [InlineData("{ \"scene\": \"W<FF>\", \"objects\": [] }", "not valid UTF-8")]
    [InlineData("{ \"objects\": [ { \"name\": \"<FF>\" } ] }", "not valid UTF-8")]
    public void A_malformed_file_fails_with_its_name_and_loads_nothing(string json, string problem)
    {
        using var world = new TestWorld();
        Probe existing = world.MakeProbe("Existing");
        world.Journal.Clear();
        string path = WriteScene(world, "Broken", json);

        var e = Assert.Throws<SceneLoadException>(() => world.Runtime.LoadSceneNow(path));

        Assert.Equal(path, e.File);
        Assert.Contains(problem, e.Message);
        AssertWorldUntouched(world, existing);
    }

    [Fact]
    public void A_missing_file_fails_with_its_name()
    {
        using var world = new TestWorld();
        // The path is only put together and nothing is written there. The load must report the
        // failed read as a SceneLoadException with the path, not let a bare file error through.
        string path = Path.Combine(world.SceneDirectory, "Missing.json");

        var e = Assert.Throws<SceneLoadException>(() => world.Runtime.LoadSceneNow(path));

        Assert.Equal(path, e.File);
        Assert.Contains("cannot read", e.Message);
    }

    /// <summary>
    /// Expects the caller to have cleared the journal after making the existing probe, and not to
    /// have stepped since; otherwise the exact list below would not match.
    /// </summary>
    private static void AssertWorldUntouched(TestWorld world, Probe existing)
    {
        Assert.Equal([existing.SceneObject], world.Runtime.RootObjects);
        Assert.True(existing.Exists());
        // Existing runs its first frame only now, which shows that the world still works after the
        // failure.
        world.Step();
        // An exact list: a Probe created from the bad file would have left entries such as
        // "root:OnCreated" in it. Physics steps are left out, so the check does not depend on how
        // many of them a frame holds.
        Assert.Equal(["Existing:BeforeFirstFrame", "Existing:OnFrame"], world.Journal.Entries.Where(e => !e.EndsWith(":OnPhysicsStep")));
    }
}
