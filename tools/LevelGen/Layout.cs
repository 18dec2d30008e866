using System.Numerics;
using System.Text.Json.Nodes;

namespace Cannonfall.Tools.LevelGen;

/// <summary>Where a layout ends up: its root's object path and world position.</summary>
internal readonly record struct Placement(string Path, Vector3 Origin);

/// <summary>One box piece of a layout: centre and size in the layout's space (y = 0 is the table top), a turn about y, a colour.</summary>
internal sealed record Piece(Vector3 Center, Vector3 Size, float Yaw, string Material);

/// <summary>
/// An obstacle layout: the root of one obstacle set, switched off in the scene, with its pieces as children.
/// Stacks are built with <see cref="Overlap"/> of penetration between a piece and what it rests on, so the
/// contacts exist the moment the set is released and nothing drops or jolts.
/// </summary>
internal sealed class Layout(string name)
{
    /// <summary>Metres a piece sinks into its support (and the bottom row into the table).</summary>
    public const float Overlap = 0.004f;

    /// <summary>Metres between neighbours in a row, so side faces start apart.</summary>
    public const float Gap = 0.01f;

    public string Name { get; } = name;
    public List<Piece> Pieces { get; } = [];

    /// <summary>Further children of the root (a swinging board, a spawner), made once the layout's place in the scene is known.</summary>
    public List<Func<Placement, JsonObject>> Extras { get; } = [];

    /// <summary>The pieces that ride on a swinging board: children of the board object, in its space (y = 0 is the board's centre).</summary>
    public List<Piece> BoardPieces { get; } = [];

    public int PieceCount => Pieces.Count + BoardPieces.Count;

    /// <summary>Centre height of a box of height <paramref name="h"/> resting on a surface at <paramref name="surface"/>.</summary>
    public static float On(float surface, float h) => surface + h / 2f - Overlap;

    /// <summary>Top of a box of height <paramref name="h"/> centred at <paramref name="centre"/>.</summary>
    public static float Top(float centre, float h) => centre + h / 2f;

    public void Add(float x, float y, float z, float w, float h, float d, string material, float yaw = 0f)
        => Pieces.Add(new Piece(new Vector3(x, y, z), new Vector3(w, h, d), yaw, material));

    /// <summary>A row of <paramref name="count"/> equal boxes along x, centred on <paramref name="cx"/>, resting on <paramref name="surface"/>.</summary>
    public float Row(int count, float cx, float surface, float z, float w, float h, float d, Func<int, string> material)
    {
        float y = On(surface, h);
        float pitch = w + Gap;
        float x0 = cx - pitch * (count - 1) / 2f;
        for (int i = 0; i < count; i++) Add(x0 + i * pitch, y, z, w, h, d, material(i));
        return Top(y, h);
    }
}
