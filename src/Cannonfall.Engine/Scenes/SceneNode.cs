using System.Text.Json;

namespace Cannonfall.Engine.Scenes;

/// <summary>A parsed JSON value that remembers the line it started on, so the loader can say where a problem is.</summary>
internal sealed class SceneNode
{
    public JsonValueKind Kind { get; private init; }
    public int Line { get; private init; }
    public string? String { get; private init; }
    public double Number { get; private init; }
    public bool Bool { get; private init; }
    public List<SceneNode> Items { get; } = [];
    public List<KeyValuePair<string, SceneNode>> Members { get; } = [];

    public SceneNode? this[string name]
    {
        get
        {
            foreach (var m in Members) if (m.Key == name) return m.Value;
            return null;
        }
    }

    public string Describe() => Kind switch
    {
        JsonValueKind.String => $"the string \"{String}\"",
        JsonValueKind.Number => $"the number {Number}",
        JsonValueKind.True or JsonValueKind.False => $"the value {Bool.ToString().ToLowerInvariant()}",
        JsonValueKind.Array => $"an array of {Items.Count}",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>
    /// Parses UTF-8 JSON with comments and trailing commas allowed; a leading byte-order mark is skipped. A string or
    /// key that is not valid text (a byte that is not UTF-8, or an escaped lone surrogate such as "\ud800") is kept
    /// with its raw bytes decoded leniently and marked (<see cref="InvalidText"/>), so the loader can name where it is;
    /// <paramref name="firstInvalidTextLine"/> is the line of the first such text. A number too large for a double
    /// reads as infinity, for the loader to refuse.
    /// </summary>
    public static SceneNode Parse(byte[] utf8, out int? firstInvalidTextLine)
    {
        ReadOnlySpan<byte> json = utf8;
        if (json.StartsWith(ByteOrderMark)) json = json[ByteOrderMark.Length..];
        var state = new ParseState(LineStarts(json));
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 });
        if (!reader.Read()) throw new JsonException("the file is empty", null, 0, 0);
        SceneNode root = ReadValue(ref reader, state);
        if (reader.Read())
        {
            int extra = state.LineOf(reader.TokenStartIndex);
            throw new JsonException($"unexpected content after the top-level value at line {extra}", null, extra - 1, 0);
        }
        firstInvalidTextLine = state.FirstInvalidTextLine;
        return root;
    }

    /// <summary>True for a string that is not valid text in the file (see <see cref="Parse"/>); <see cref="String"/> then holds it decoded leniently.</summary>
    public bool InvalidText { get; private init; }

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private sealed class ParseState(int[] lineStarts)
    {
        public int? FirstInvalidTextLine { get; private set; }

        public int LineOf(long offset)
        {
            int i = Array.BinarySearch(lineStarts, (int)offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }

        /// <summary>The string or key under the reader, and whether it was valid text.</summary>
        public (string Text, bool Valid) Text(ref Utf8JsonReader reader)
        {
            try
            {
                return (reader.GetString()!, true);
            }
            catch (InvalidOperationException)
            {
                // The reader refuses to decode a string or key holding bad UTF-8 or an escaped lone surrogate.
                FirstInvalidTextLine ??= LineOf(reader.TokenStartIndex);
                return (System.Text.Encoding.UTF8.GetString(reader.ValueSpan), false);
            }
        }
    }

    private static SceneNode ReadValue(ref Utf8JsonReader reader, ParseState state)
    {
        int line = state.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new SceneNode { Kind = JsonValueKind.Object, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = state.Text(ref reader).Text;
                    reader.Read();
                    node.Members.Add(new(name, ReadValue(ref reader, state)));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new SceneNode { Kind = JsonValueKind.Array, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) node.Items.Add(ReadValue(ref reader, state));
                return node;
            }
            case JsonTokenType.String:
            {
                (string text, bool valid) = state.Text(ref reader);
                return new SceneNode { Kind = JsonValueKind.String, Line = line, String = text, InvalidText = !valid };
            }
            case JsonTokenType.Number: return new SceneNode { Kind = JsonValueKind.Number, Line = line, Number = reader.GetDouble() };
            case JsonTokenType.True: return new SceneNode { Kind = JsonValueKind.True, Line = line, Bool = true };
            case JsonTokenType.False: return new SceneNode { Kind = JsonValueKind.False, Line = line, Bool = false };
            default: return new SceneNode { Kind = JsonValueKind.Null, Line = line };
        }
    }

    private static int[] LineStarts(ReadOnlySpan<byte> utf8)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < utf8.Length; i++) if (utf8[i] == (byte)'\n') starts.Add(i + 1);
        return [.. starts];
    }
}
