using System.Numerics;
using System.Text.Json.Nodes;

namespace Cannonfall.Tools.LevelGen;

/// <summary>
/// Turns the layouts into scene objects: one root "Obstacles" carrying the layout picker, with every layout
/// below it switched off. Each piece is a cube with a shared colour material, a frozen light rigid body
/// (the piece freezes itself again on start), a box collider and the piece component.
/// </summary>
internal static class LayoutWriter
{
    public const string RootName = "Obstacles";
    public const string BoardName = "SwingBoard";

    public static JsonObject Materials()
    {
        var table = new JsonObject();
        foreach ((string name, string hex) in Palette.Pieces) table[name] = new JsonObject { ["color"] = hex, ["smoothness"] = 0.45f };
        table["swingBoard"] = new JsonObject { ["color"] = "#6D4C41", ["smoothness"] = 0.2f };
        return table;
    }

    /// <summary>The root object, placed with its origin on the table top at <paramref name="origin"/> (world).</summary>
    public static JsonObject Root(IReadOnlyList<Layout> layouts, Vector3 origin)
    {
        var children = new JsonArray();
        var refs = new JsonArray();
        foreach (Layout layout in layouts)
        {
            string path = $"{RootName}/{layout.Name}";
            var placement = new Placement(path, origin);
            var pieces = new JsonArray();
            int n = 0;
            foreach (Piece p in layout.Pieces) pieces.Add(PieceObject(p, ++n));
            foreach (Func<Placement, JsonObject> extra in layout.Extras)
            {
                JsonObject o = extra(placement);
                if ((string?)o["name"] == BoardName)
                {
                    var boardChildren = (JsonArray)o["children"]!;
                    foreach (Piece p in layout.BoardPieces) boardChildren.Add(PieceObject(p, ++n));
                }
                pieces.Add(o);
            }
            children.Add(new JsonObject
            {
                ["name"] = layout.Name,
                ["tag"] = "obstacle",
                ["active"] = false,
                ["components"] = new JsonArray { new JsonObject { ["type"] = "ObjectStateManager" } },
                ["children"] = pieces,
            });
            refs.Add(new JsonObject { ["ref"] = path });
        }
        return new JsonObject
        {
            ["name"] = RootName,
            ["position"] = Json.Vec(origin),
            ["components"] = new JsonArray { new JsonObject { ["type"] = "RandomObstacleInstantiate", ["obstacles"] = refs } },
            ["children"] = children,
        };
    }

    private static JsonObject PieceObject(Piece p, int n)
    {
        var o = new JsonObject
        {
            ["name"] = $"Piece{n:00}",
            ["tag"] = "childs",
            ["position"] = Json.Vec(p.Center),
        };
        if (p.Yaw != 0f) o["rotation"] = Json.Vec(0f, p.Yaw, 0f);
        o["scale"] = Json.Vec(p.Size);
        o["components"] = new JsonArray
        {
            new JsonObject { ["type"] = "MeshRenderer", ["mesh"] = "Cube", ["material"] = p.Material },
            new JsonObject
            {
                ["type"] = "PhysicsBody",
                ["Mass"] = 0.0025f,
                ["IsKinematic"] = true,
                ["UseGravity"] = false,
                ["Constraints"] = "FreezeAll",
                ["CollisionDetection"] = "Continuous",
            },
            new JsonObject { ["type"] = "BoxCollider" },
            new JsonObject { ["type"] = "ObjectDestroy" },
        };
        return o;
    }
}
