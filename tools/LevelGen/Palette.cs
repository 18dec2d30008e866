/*
 * Maps any integer to the name of one of twelve shared scene materials, so callers can count
 * through the colours without a bound.
 */
namespace Cannonfall.Tools.LevelGen;

/// <summary>The bright piece colours, as scene materials that every piece of a colour shares.</summary>
internal static class Palette
{
    public static readonly (string Name, string Hex)[] Pieces =
    [
        ("pieceRed", "#E53935"),
        ("pieceOrange", "#FB8C00"),
        ("pieceYellow", "#FDD835"),
        ("pieceLime", "#9CCC65"),
        ("pieceGreen", "#43A047"),
        ("pieceTeal", "#00897B"),
        ("pieceCyan", "#00ACC1"),
        ("pieceBlue", "#1E88E5"),
        ("pieceIndigo", "#5C6BC0"),
        ("piecePurple", "#8E24AA"),
        ("piecePink", "#EC407A"),
        ("pieceCoral", "#FF7043"),
    ];

    /// <summary>
    /// In C# -1 % 12 is -1, so 12 is added before the second %, giving 11, "pieceCoral".
    /// </summary>
    public static string At(int i) => Pieces[((i % Pieces.Length) + Pieces.Length) % Pieces.Length].Name;
}
