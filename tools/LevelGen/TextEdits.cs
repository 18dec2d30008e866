/*
 * Collects edits whose offsets refer to the unchanged text and builds the result in one pass, so
 * no edit shifts another's offsets.
 */
namespace Cannonfall.Tools.LevelGen;

/// <summary>Replacements in a text by offset, applied together; they must not overlap.</summary>
internal sealed class TextEdits(string text)
{
    private readonly List<(int Start, int End, string With)> edits = [];

    public string Text { get; } = text;

    public void Replace(int start, int end, string with) => edits.Add((start, end, with));

    public void Insert(int at, string what) => edits.Add((at, at, what));

    /// <summary>The spaces before the first character of the line holding <paramref name="offset"/>.</summary>
    public string IndentAt(int offset)
    {
        // Searching from offset - 1 keeps an offset that sits on a line's closing newline in that
        // line.
        int lineStart = Text.LastIndexOf('\n', Math.Max(0, offset - 1)) + 1;
        int k = lineStart;
        while (k < Text.Length && Text[k] == ' ') k++;
        return new string(' ', k - lineStart);
    }

    public string Apply()
    {
        // The sort is stable: inserts at one offset keep their call order, and an insert at 5 goes
        // before a replacement of 5 to 8.
        var ordered = edits.OrderBy(e => e.Start).ThenBy(e => e.End).ToList();
        // Touching edits pass (3 to 5, then 5 to 8).
        for (int i = 1; i < ordered.Count; i++)
            if (ordered[i].Start < ordered[i - 1].End) throw new InvalidOperationException($"two edits overlap at offset {ordered[i].Start}");
        var sb = new System.Text.StringBuilder(Text.Length + 4096);
        int at = 0;
        foreach (var (start, end, with) in ordered)
        {
            sb.Append(Text, at, start - at).Append(with);
            at = end;
        }
        sb.Append(Text, at, Text.Length - at);
        return sb.ToString();
    }
}
