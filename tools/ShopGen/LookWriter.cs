/*
 * Turns a Look into the two things a scene file needs: entries for its materials table and a tree
 * of JSON objects for the model. Materials and Model are called separately and meet only through
 * the names MaterialName builds, so both must keep to the same five roles. Model lays out the
 * carriage and leaves the rest to Barrel and Wheel, and all three write their primitives through
 * Part. The bore's material is named here but not produced by Materials, so the scene's table must
 * hold it already.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Cannonfall.Tools.LevelGen;

namespace Cannonfall.Tools.ShopGen;

/// <summary>
/// Builds a look as scene objects in the gun's frame (y up, z toward the table, origin at the muzzle's mouth, the
/// ground 1.3 m below): the carriage with its cheeks, trail and axle, two wheels, and a "Barrel" tilted 18 degrees
/// up whose mouth sits 1.2 m along its axis. Every part is a primitive with a material of the look's own, named
/// "look" + the look's name + the part's role.
/// </summary>
internal static class LookWriter
{
    private const float Ground = -1.3f;
    /// <summary>
    /// Where the tube ends on the barrel's own z axis. Length grows backwards from here: 1.44 puts
    /// the back at -0.34.
    /// </summary>
    private const float Front = 1.1f;
    /// <summary>
    /// Centre of the bore's disc, 0.02 thick, so its face is at 1.2, just ahead of the muzzle lips,
    /// which end at 1.185 to 1.19.
    /// </summary>
    private const float Mouth = 1.19f;
    /// <summary>
    /// Minus the point 1.2 along the tilted axis: 1.2 × sin 18° = 0.371 and 1.2 × cos 18° = 1.141.
    /// This puts the mouth on the origin, so a new tilt or mouth distance needs a new position.
    /// </summary>
    private static readonly Vector3 BarrelPosition = new(0f, -0.371f, -1.141f);
    private static readonly Vector3 BarrelRotation = new(-18f, 0f, 0f);
    /// <summary>
    /// A cylinder's height runs along y; these two turns lay it along z or x, while its scale stays
    /// (diameter, length, diameter).
    /// </summary>
    private static readonly Vector3 AlongZ = new(90f, 0f, 0f);
    private static readonly Vector3 AlongX = new(0f, 0f, 90f);

    /// <summary>
    /// "Royal Gold" with "Body" gives "lookRoyalGoldBody". Two looks whose names differ only in
    /// spaces would share entries.
    /// </summary>
    public static string MaterialName(Look look, string role) => "look" + look.Name.Replace(" ", "") + role;

    /// <summary>The look's materials for the scene's "materials" table.</summary>
    public static IEnumerable<(string Name, JsonObject Material)> Materials(Look look)
    {
        yield return (MaterialName(look, "Body"), Material(look.Body));
        yield return (MaterialName(look, "Trim"), Material(look.Trim));
        yield return (MaterialName(look, "Carriage"), Material(look.Carriage));
        yield return (MaterialName(look, "Wheel"), Material(look.Wheel));
        // Written even when the look gives no rim, so Model can name a Rim material for every
        // look.
        yield return (MaterialName(look, "Rim"), Material(look.Rim ?? look.Trim));
    }

    private static JsonObject Material(Finish f)
    {
        var m = new JsonObject { ["color"] = f.Color, ["smoothness"] = f.Smoothness };
        if (f.Emission is not null) m["emission"] = f.Emission;
        return m;
    }

    /// <summary>
    /// Builds new nodes on each call, which matters because a JsonNode can have only one parent and
    /// the same look goes into more than one tree.
    /// </summary>
    public static JsonObject Model(Look look, bool active)
    {
        string body = MaterialName(look, "Body"), trim = MaterialName(look, "Trim"), carriage = MaterialName(look, "Carriage"),
            wheel = MaterialName(look, "Wheel"), rim = MaterialName(look, "Rim");
        // Raises the axle by the wheel's radius so that wheels of any size stand on the ground:
        // 0.43 gives -0.87, 0.47 gives -0.83.
        float axle = Ground + look.WheelRadius;
        var parts = new JsonArray
        {
            Part("CheekLeft", "Cube", carriage, new(-0.33f, -0.7f, -1.18f), new(0.11f, 0.42f, 1.25f), new(-10f, 0f, 0f)),
            Part("CheekRight", "Cube", carriage, new(0.33f, -0.7f, -1.18f), new(0.11f, 0.42f, 1.25f), new(-10f, 0f, 0f)),
            Part("Transom", "Cube", carriage, new(0f, -0.8f, -1.25f), new(0.56f, 0.16f, 0.6f)),
            Part("Trail", "Cube", carriage, new(0f, -1.04f, -2.15f), new(0.3f, 0.14f, 1.3f), new(-17f, 0f, 0f)),
            Part("TrailShoe", "Cube", rim, new(0f, -1.24f, -2.78f), new(0.36f, 0.1f, 0.2f)),
            Part("Axle", "Cylinder", rim, new(0f, axle, -0.9f), new(0.12f, 1.1f, 0.12f), AlongX),
            Wheel("WheelLeft", look, new(-0.52f, axle, -0.9f), wheel, rim, trim),
            Wheel("WheelRight", look, new(0.52f, axle, -0.9f), wheel, rim, trim),
            new JsonObject
            {
                ["name"] = "Barrel",
                ["position"] = Json.Vec(BarrelPosition),
                ["rotation"] = Json.Vec(BarrelRotation),
                ["children"] = Barrel(look, body, trim, rim),
            },
        };
        var model = new JsonObject { ["name"] = look.ObjectName };
        if (!active) model["active"] = false;
        model["children"] = parts;
        return model;
    }

    private static JsonArray Barrel(Look look, string body, string trim, string rim)
    {
        float d = look.Diameter, l = look.Length, back = Front - l;
        var parts = new JsonArray();
        // A count of 0 or 1 gives the plain tube.
        if (look.Stripes > 1)
        {
            // With 9 stripes on 1.44 m each is 0.16 long and the first is centred at -0.26. The
            // extra 0.002 makes neighbours overlap, so no gap shows between them.
            float seg = l / look.Stripes;
            for (int i = 0; i < look.Stripes; i++)
                parts.Add(Part($"Stripe{i + 1}", "Cylinder", i % 2 == 0 ? body : trim, new(0f, 0f, back + seg * (i + 0.5f)), new(d, seg + 0.002f, d), AlongZ));
        }
        else
        {
            parts.Add(Part("Tube", "Cylinder", body, new(0f, 0f, Front - l / 2f), new(d, l, d), AlongZ));
        }
        // Grows with the tube but stops at 1.2 times the classic length: 1.1 m gives about 0.47,
        // 1.86 m gives 0.744.
        float reinforce = 0.62f * MathF.Min(1.2f, l / 1.44f);
        parts.Add(Part("Reinforce", "Cylinder", body, new(0f, 0f, back + 0.18f), new(d * 1.31f, reinforce, d * 1.31f), AlongZ));
        // Striped tubes get no bands, whatever Bands says, and it is 2 unless a look sets it.
        for (int i = 0; i < look.Bands && look.Stripes <= 1; i++)
        {
            // A single band goes in the middle; the general formula would divide 0 by 0.
            float t = look.Bands == 1 ? 0.5f : i / (float)(look.Bands - 1);
            // Runs from 0.5 ahead of the back to 0.72: three bands on a 1.44 m tube sit at 0.16,
            // 0.44 and 0.72. Below 0.88 m the two ends would change places.
            float z = back + 0.5f + (Front - 0.38f - (back + 0.5f)) * t;
            parts.Add(Part($"Band{i + 1}", "Cylinder", trim, new(0f, 0f, z), new(d * 1.3f, 0.065f, d * 1.3f), AlongZ));
        }
        // Widths follow the tube's diameter, but places along the axis are fixed, because every
        // tube ends at Front. A lip moved forward past 1.2 would hide the bore.
        switch (look.Muzzle)
        {
            case Muzzle.Swell:
                parts.Add(Part("MuzzleSwell", "Cylinder", body, new(0f, 0f, 1.06f), new(d * 1.28f, 0.18f, d * 1.28f), AlongZ));
                parts.Add(Part("MuzzleLip", "Cylinder", trim, new(0f, 0f, 1.16f), new(d * 1.375f, 0.05f, d * 1.375f), AlongZ));
                break;
            case Muzzle.Bell:
                // The steps overlap slightly so the bell has no gaps: neck 0.94 to 1.04, middle
                // 1.03 to 1.11, mouth 1.10 to 1.16.
                parts.Add(Part("BellNeck", "Cylinder", body, new(0f, 0f, 0.99f), new(d * 1.2f, 0.1f, d * 1.2f), AlongZ));
                parts.Add(Part("BellMiddle", "Cylinder", body, new(0f, 0f, 1.07f), new(d * 1.45f, 0.08f, d * 1.45f), AlongZ));
                parts.Add(Part("BellMouth", "Cylinder", body, new(0f, 0f, 1.13f), new(d * 1.7f, 0.06f, d * 1.7f), AlongZ));
                parts.Add(Part("MuzzleLip", "Cylinder", trim, new(0f, 0f, 1.17f), new(d * 1.78f, 0.035f, d * 1.78f), AlongZ));
                break;
            case Muzzle.Ring:
                parts.Add(Part("MuzzleRing", "Cylinder", trim, new(0f, 0f, 1.07f), new(d * 1.5f, 0.2f, d * 1.5f), AlongZ));
                parts.Add(Part("MuzzleLip", "Cylinder", body, new(0f, 0f, 1.175f), new(d * 1.3f, 0.03f, d * 1.3f), AlongZ));
                break;
        }
        parts.Add(Part("Bore", "Cylinder", "bore", new(0f, 0f, Mouth), new(look.Bore, 0.02f, look.Bore), AlongZ, castShadows: false));
        // A touch wider than the reinforce ring it closes: of the same width, the cylinder's flat facets and the
        // sphere's (turned about another axis) cut through each other in a dotted ring round the joint.
        parts.Add(Part("Breech", "Sphere", body, new(0f, 0f, back - 0.12f), new(d * 1.34f, d * 1.34f, 0.3f)));
        parts.Add(Part("Cascabel", "Sphere", trim, new(0f, 0f, back - 0.32f), new(0.14f, 0.14f, 0.14f)));
        // Sits on the barrel's own origin and reaches 0.33 to each side, the centre planes of the
        // two cheeks.
        parts.Add(Part("Trunnions", "Cylinder", rim, Vector3.Zero, new(0.13f, 0.66f, 0.13f), AlongX));
        return parts;
    }

    /// <summary>A wheel turning about the x axis: rim, disc, hub, and two or three crossed spokes (none on a solid wheel, which gets a trim ring instead).</summary>
    private static JsonObject Wheel(string name, Look look, Vector3 at, string wheel, string rim, string trim)
    {
        // The diameter, since scales are full widths. The disc is 0.12 smaller, which leaves 0.06
        // of rim showing all round.
        float r2 = look.WheelRadius * 2f;
        bool solid = look.Wheels == WheelStyle.Solid;
        var parts = new JsonArray
        {
            Part("Rim", "Cylinder", rim, Vector3.Zero, new(r2, 0.09f, r2), AlongX),
            Part("Disc", "Cylinder", wheel, Vector3.Zero, new(r2 - 0.12f, solid ? 0.16f : 0.12f, r2 - 0.12f), AlongX),
        };
        if (solid) parts.Add(Part("Ring", "Cylinder", trim, Vector3.Zero, new(r2 * 0.55f, 0.18f, r2 * 0.55f), AlongX));
        else
        {
            // Each spoke is a bar across the whole wheel, so 2 bars make four arms at 0 and 90
            // degrees, and 3 make six at 0, 60 and 120.
            int spokes = look.Wheels == WheelStyle.SixSpoke ? 3 : 2;
            for (int i = 0; i < spokes; i++)
                parts.Add(Part($"Spoke{(char)('A' + i)}", "Cube", wheel == rim ? trim : MaterialCarriageFor(look), Vector3.Zero, new(0.14f, r2 - 0.14f, 0.07f), new(180f / spokes * i, 0f, 0f)));
        }
        parts.Add(Part("Hub", "Cylinder", trim, Vector3.Zero, new(0.22f, 0.18f, 0.22f), AlongX));
        return new JsonObject { ["name"] = name, ["position"] = Json.Vec(at), ["children"] = parts };
    }

    private static string MaterialCarriageFor(Look look) => MaterialName(look, "Carriage");

    /// <summary>
    /// Position and rotation are left out when zero, and castShadows is written only to switch
    /// shadows off; scale is always written.
    /// </summary>
    private static JsonObject Part(string name, string mesh, string material, Vector3 position, Vector3 scale, Vector3? rotation = null, bool castShadows = true)
    {
        var o = new JsonObject { ["name"] = name };
        if (position != Vector3.Zero) o["position"] = Json.Vec(position);
        if (rotation is { } r && r != Vector3.Zero) o["rotation"] = Json.Vec(r);
        o["scale"] = Json.Vec(scale);
        var renderer = new JsonObject { ["type"] = "MeshRenderer", ["mesh"] = mesh, ["material"] = material };
        if (!castShadows) renderer["castShadows"] = false;
        o["components"] = new JsonArray { renderer };
        return o;
    }
}
