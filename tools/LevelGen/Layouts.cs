using System.Numerics;
using System.Text.Json.Nodes;

namespace Cannonfall.Tools.LevelGen;

/// <summary>
/// The game's obstacle layouts, in the layout's own space: x across the table, y up from the table top,
/// z away from the cannon; the stacks stand around z = 0, the plane the cannon aims in. Every layout holds
/// 10 to 40 pieces and fits a table top of about 3.2 x 1.6 m.
/// </summary>
internal static class Layouts
{
    public static List<Layout> All() =>
    [
        Pyramid(),
        Tower(),
        Wall(),
        Arch(),
        Bridge(),
        Staircase(),
        TwinStacks(),
        Dominoes(),
        SwingingTable(),
        RainingCastle(),
    ];

    /// <summary>Fifteen cubes, five at the base.</summary>
    private static Layout Pyramid()
    {
        var l = new Layout("Pyramid");
        float surface = 0f;
        for (int row = 0; row < 5; row++)
        {
            int r = row;
            surface = l.Row(5 - row, 0f, surface, 0f, 0.45f, 0.45f, 0.45f, i => Palette.At(r * 2 + i % 2));
        }
        return l;
    }

    /// <summary>A log tower: eight courses of three planks, each course turned across the one below.</summary>
    private static Layout Tower()
    {
        var l = new Layout("Tower");
        const float h = 0.26f, length = 1.2f, width = 0.38f;
        float surface = 0f;
        for (int course = 0; course < 8; course++)
        {
            float y = Layout.On(surface, h);
            for (int k = -1; k <= 1; k++)
            {
                float offset = k * (width + Layout.Gap);
                if (course % 2 == 0) l.Add(0f, y, offset, length, h, width, course % 4 == 0 ? "pieceRed" : "pieceYellow");
                else l.Add(offset, y, 0f, width, h, length, course % 4 == 1 ? "pieceBlue" : "pieceCyan");
            }
            surface = Layout.Top(y, h);
        }
        return l;
    }

    /// <summary>A brick wall in running bond: six courses, half bricks at the ends of every other course.</summary>
    private static Layout Wall()
    {
        var l = new Layout("Wall");
        const float brick = 0.56f, h = 0.28f, d = 0.3f;
        float surface = 0f;
        for (int course = 0; course < 6; course++)
        {
            float y = Layout.On(surface, h);
            string a = course % 2 == 0 ? "pieceCoral" : "pieceOrange";
            string b = course % 2 == 0 ? "pieceOrange" : "pieceRed";
            if (course % 2 == 0)
            {
                l.Row(5, 0f, surface, 0f, brick, h, d, i => i % 2 == 0 ? a : b);
            }
            else
            {
                float half = brick / 2f - Layout.Gap / 2f;
                float pitch = brick + Layout.Gap;
                float edge = 2.5f * pitch - Layout.Gap / 2f;
                l.Add(-edge + half / 2f, y, 0f, half, h, d, "pieceYellow");
                for (int i = 0; i < 4; i++) l.Add(-1.5f * pitch + i * pitch, y, 0f, brick, h, d, i % 2 == 0 ? a : b);
                l.Add(edge - half / 2f, y, 0f, half, h, d, "pieceYellow");
            }
            surface = Layout.Top(y, h);
        }
        return l;
    }

    /// <summary>Two pillars, corbels reaching in, a lintel across and a small pyramid on top.</summary>
    private static Layout Arch()
    {
        var l = new Layout("Arch");
        const float block = 0.4f;
        float top = 0f;
        for (int k = 0; k < 4; k++)
        {
            float y = Layout.On(top, block);
            l.Add(-0.9f, y, 0f, block, block, block, k % 2 == 0 ? "pieceTeal" : "pieceGreen");
            l.Add(0.9f, y, 0f, block, block, block, k % 2 == 0 ? "pieceTeal" : "pieceGreen");
            top = Layout.Top(y, block);
        }
        const float corbelH = 0.24f;
        float cy = Layout.On(top, corbelH);
        l.Add(-0.78f, cy, 0f, 0.56f, corbelH, block, "pieceLime");
        l.Add(0.78f, cy, 0f, 0.56f, corbelH, block, "pieceLime");
        top = Layout.Top(cy, corbelH);
        const float lintelH = 0.22f;
        float ly = Layout.On(top, lintelH);
        l.Add(0f, ly, 0f, 1.9f, lintelH, block, "pieceYellow");
        top = Layout.Top(ly, lintelH);
        for (int row = 0; row < 3; row++)
        {
            int r = row;
            top = l.Row(3 - row, 0f, top, 0f, block, block, block, i => Palette.At(9 + r + i));
        }
        return l;
    }

    /// <summary>Two piers, a deck of three long planks, and blocks standing on the deck.</summary>
    private static Layout Bridge()
    {
        var l = new Layout("Bridge");
        const float pier = 0.42f;
        float top = 0f;
        for (int k = 0; k < 2; k++)
        {
            float y = Layout.On(top, pier);
            l.Add(-1.05f, y, 0f, pier, pier, 0.8f, "pieceIndigo");
            l.Add(1.05f, y, 0f, pier, pier, 0.8f, "pieceIndigo");
            top = Layout.Top(y, pier);
        }
        const float deckH = 0.12f;
        float dy = Layout.On(top, deckH);
        for (int k = -1; k <= 1; k++) l.Add(0f, dy, k * 0.27f, 2.6f, deckH, 0.26f, "pieceOrange");
        top = Layout.Top(dy, deckH);
        float second = l.Row(4, 0f, top, 0f, 0.36f, 0.36f, 0.36f, i => Palette.At(i * 3 + 1));
        l.Row(3, 0f, second, 0f, 0.36f, 0.36f, 0.36f, i => Palette.At(i * 3 + 2));
        return l;
    }

    /// <summary>Six columns climbing from one cube to six.</summary>
    private static Layout Staircase()
    {
        var l = new Layout("Staircase");
        const float cube = 0.38f;
        float pitch = cube + Layout.Gap;
        for (int column = 0; column < 6; column++)
        {
            float x = (column - 2.5f) * pitch;
            float top = 0f;
            for (int k = 0; k <= column; k++)
            {
                float y = Layout.On(top, cube);
                l.Add(x, y, 0f, cube, cube, cube, Palette.At(column * 2));
                top = Layout.Top(y, cube);
            }
        }
        return l;
    }

    /// <summary>Two separate stacks side by side, two cubes wide and five high each.</summary>
    private static Layout TwinStacks()
    {
        var l = new Layout("TwinStacks");
        const float cube = 0.36f;
        foreach ((float cx, string a, string b) in new[] { (-0.75f, "pieceRed", "piecePink"), (0.75f, "pieceBlue", "pieceCyan") })
        {
            float top = 0f;
            for (int k = 0; k < 5; k++)
            {
                int level = k;
                top = l.Row(2, cx, top, 0f, cube, cube, cube, i => (level + i) % 2 == 0 ? a : b);
            }
        }
        return l;
    }

    /// <summary>Fourteen slabs standing on end in a gentle curve.</summary>
    private static Layout Dominoes()
    {
        var l = new Layout("Dominoes");
        const float w = 0.1f, h = 0.7f, d = 0.36f;
        for (int i = 0; i < 14; i++)
        {
            float x = -1.3f + i * 0.2f;
            float z = 0.25f * MathF.Sin(i * 0.45f);
            float yaw = 20f * MathF.Cos(i * 0.45f);
            l.Add(x, Layout.On(0f, h), z, w, h, d, Palette.At(i), yaw);
        }
        return l;
    }

    /// <summary>
    /// A pyramid on a board that swings from side to side across the table. The board has no rigid body: it is
    /// a static collider that follows its transform, and the pieces are its children, so the frozen stack swings
    /// with it and a released piece is carried along by the same move rather than pushed by friction as well.
    /// </summary>
    private static Layout SwingingTable()
    {
        var l = new Layout("SwingingTable");
        const float boardH = 0.1f;
        float top = boardH / 2f;
        for (int row = 0; row < 4; row++)
        {
            int count = 4 - row;
            float cube = 0.34f;
            float y = Layout.On(top, cube);
            float pitch = cube + Layout.Gap;
            for (int i = 0; i < count; i++)
                l.BoardPieces.Add(new Piece(new Vector3((i - (count - 1) / 2f) * pitch, y, 0f), new Vector3(cube), 0f, Palette.At(row * 3 + i)));
            top = Layout.Top(y, cube);
        }
        l.Extras.Add(at => new JsonObject
        {
            ["name"] = "SwingBoard",
            ["position"] = Json.Vec(0f, boardH / 2f + 0.01f, 0f),
            ["scale"] = Json.Vec(1f, 1f, 1f),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "TableMovement", ["moveSpeed"] = 0.3f, ["pos1"] = Json.Vec(at.Origin + new Vector3(-0.75f, boardH / 2f + 0.01f, 0f)), ["pos2"] = Json.Vec(at.Origin + new Vector3(0.75f, boardH / 2f + 0.01f, 0f)) },
            },
            ["children"] = new JsonArray
            {
                new JsonObject
                {
                    ["name"] = "BoardTop",
                    ["scale"] = Json.Vec(1.5f, boardH, 0.9f),
                    ["components"] = new JsonArray
                    {
                        new JsonObject { ["type"] = "MeshRenderer", ["mesh"] = "Cube", ["material"] = "swingBoard" },
                        new JsonObject { ["type"] = "BoxCollider" },
                    },
                },
            },
        });
        return l;
    }

    /// <summary>A small castle, two towers and a wall, with a spawner above it dropping four more blocks in, one every 1.5 s.</summary>
    private static Layout RainingCastle()
    {
        var l = new Layout("RainingCastle");
        const float cube = 0.4f;
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            float top = 0f;
            for (int k = 0; k < 4; k++)
            {
                float y = Layout.On(top, cube);
                l.Add(x, y, 0f, cube, cube, cube, k == 3 ? "pieceRed" : "piecePurple");
                top = Layout.Top(y, cube);
            }
        }
        float wall = 0f;
        for (int course = 0; course < 3; course++)
        {
            int c = course;
            wall = l.Row(2, 0f, wall, 0f, 0.6f, 0.3f, 0.3f, i => (c + i) % 2 == 0 ? "pieceIndigo" : "piecePink");
        }
        l.Extras.Add(at => new JsonObject
        {
            ["name"] = "BlockRain",
            ["position"] = Json.Vec(0f, 3.2f, 0f),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "SpawnObjects", ["ObjectToSpawn"] = new JsonObject { ["ref"] = at.Path + "/BlockRain/Templates/FallingBlock" }, ["Interval"] = 1.5f, ["NumObjects"] = 4 },
            },
            ["children"] = new JsonArray
            {
                new JsonObject
                {
                    ["name"] = "Templates",
                    ["active"] = false,
                    ["children"] = new JsonArray
                    {
                        new JsonObject
                        {
                            ["name"] = "FallingBlock",
                            ["tag"] = "childs",
                            ["scale"] = Json.Vec(0.34f, 0.34f, 0.34f),
                            ["components"] = new JsonArray
                            {
                                new JsonObject { ["type"] = "MeshRenderer", ["mesh"] = "Cube", ["material"] = "pieceYellow" },
                                new JsonObject { ["type"] = "PhysicsBody", ["Mass"] = 0.0025f, ["CollisionDetection"] = "Continuous" },
                                new JsonObject { ["type"] = "BoxCollider" },
                            },
                        },
                    },
                },
            },
        });
        return l;
    }
}
