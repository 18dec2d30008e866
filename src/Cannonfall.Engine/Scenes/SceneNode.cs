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

    /// <summary>Parses UTF-8 JSON with comments and trailing commas allowed.</summary>
    public static SceneNode Parse(byte[] utf8)
    {
        int[] lineStarts = LineStarts(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 });
        if (!reader.Read()) throw new JsonException("the file is empty", null, 0, 0);
        SceneNode root = ReadValue(ref reader, lineStarts);
        if (reader.Read()) throw new JsonException($"unexpected content after the top-level value at line {LineOf(lineStarts, reader.TokenStartIndex)}", null, LineOf(lineStarts, reader.TokenStartIndex) - 1, 0);
        return root;
    }

    private static SceneNode ReadValue(ref Utf8JsonReader reader, int[] lineStarts)
    {
        int line = LineOf(lineStarts, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new SceneNode { Kind = JsonValueKind.Object, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    node.Members.Add(new(name, ReadValue(ref reader, lineStarts)));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new SceneNode { Kind = JsonValueKind.Array, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) node.Items.Add(ReadValue(ref reader, lineStarts));
                return node;
            }
            case JsonTokenType.String: return new SceneNode { Kind = JsonValueKind.String, Line = line, String = reader.GetString() };
            case JsonTokenType.Number: return new SceneNode { Kind = JsonValueKind.Number, Line = line, Number = reader.GetDouble() };
            case JsonTokenType.True: return new SceneNode { Kind = JsonValueKind.True, Line = line, Bool = true };
            case JsonTokenType.False: return new SceneNode { Kind = JsonValueKind.False, Line = line, Bool = false };
            default: return new SceneNode { Kind = JsonValueKind.Null, Line = line };
        }
    }

    private static int[] LineStarts(byte[] utf8)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < utf8.Length; i++) if (utf8[i] == (byte)'\n') starts.Add(i + 1);
        return [.. starts];
    }

    private static int LineOf(int[] lineStarts, long offset)
    {
        int i = Array.BinarySearch(lineStarts, (int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}
