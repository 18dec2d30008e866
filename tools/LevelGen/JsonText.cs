/*
 * Reads scene text by recursive descent into a tree of nodes that keep their offsets. Parse starts
 * at offset 0 and hands one cursor, passed by reference, to Value, which calls itself for nested
 * values and ReadString for keys and strings. Each reader leaves the cursor just past what it
 * consumed, and Skip moves it over white space and comments between tokens. Malformed input goes
 * through Error, which turns the offset into a line number. Offsets refer to the exact string
 * parsed, so an edit that changes its length makes later ones stale.
 */
using System.Globalization;
using System.Text;

namespace Cannonfall.Tools.LevelGen;

/// <summary>
/// A JSON value as it stands in a scene file, with where it starts and ends in the text, so the merge can
/// change a few values and leave the rest of the file (comments, layout) exactly as its author wrote it.
/// Comments (// and /* */) and trailing commas are read as the scene loader reads them.
/// </summary>
internal sealed class JsonText
{
    public enum Kind { Object, Array, String, Number, Literal }

    public Kind Type { get; private init; }
    /// <summary>Offset of the first character of the value.</summary>
    public int Start { get; private init; }
    /// <summary>Offset just after the last character of the value.</summary>
    public int End { get; private set; }
    /// <summary>
    /// Unescaped text for a string, the raw word for a number or literal, null for an object or
    /// array; Type tells the string "true" from the bare word.
    /// </summary>
    public string? StringValue { get; private init; }
    /// <summary>
    /// Kept in file order, duplicates included; KeyStart is the offset of the key's opening quote.
    /// </summary>
    public List<(string Key, int KeyStart, JsonText Value)> Members { get; } = [];
    public List<JsonText> Items { get; } = [];

    /// <summary>
    /// The first of duplicate keys wins. With no match, FirstOrDefault yields a default tuple whose
    /// Value is null, and nodes other than objects have no members, so lookups can be chained with
    /// ?.
    /// </summary>
    public JsonText? this[string key] => Members.FirstOrDefault(m => m.Key == key).Value;

    public string? Name => this["name"]?.StringValue;

    public IEnumerable<JsonText> Children => this["children"]?.Items ?? [];

    public IEnumerable<JsonText> Components => this["components"]?.Items ?? [];

    public JsonText? Component(string type) => Components.FirstOrDefault(c => c["type"]?.StringValue == type);

    public static JsonText Parse(string text)
    {
        int i = 0;
        JsonText root = Value(text, ref i);
        Skip(text, ref i);
        if (i != text.Length) throw Error(text, i, "content after the top-level value");
        return root;
    }

    /// <summary>
    /// For {"a": 1,} the key starts at 1, the number spans 6 to 7 and the object ends at 9.
    /// </summary>
    private static JsonText Value(string s, ref int i)
    {
        Skip(s, ref i);
        if (i >= s.Length) throw Error(s, i, "unexpected end of file");
        int start = i;
        char c = s[i];
        if (c == '{')
        {
            var node = new JsonText { Type = Kind.Object, Start = start };
            i++;
            while (true)
            {
                Skip(s, ref i);
                // Testing for the brace before reading a key accepts both an empty object and a
                // trailing comma.
                if (i < s.Length && s[i] == '}') { i++; break; }
                int keyStart = i;
                string key = ReadString(s, ref i);
                Skip(s, ref i);
                if (i >= s.Length || s[i] != ':') throw Error(s, i, "expected ':'");
                i++;
                node.Members.Add((key, keyStart, Value(s, ref i)));
                Skip(s, ref i);
                if (i < s.Length && s[i] == ',') { i++; continue; }
                if (i < s.Length && s[i] == '}') { i++; break; }
                throw Error(s, i, "expected ',' or '}'");
            }
            node.End = i;
            return node;
        }
        if (c == '[')
        {
            var node = new JsonText { Type = Kind.Array, Start = start };
            i++;
            while (true)
            {
                Skip(s, ref i);
                if (i < s.Length && s[i] == ']') { i++; break; }
                node.Items.Add(Value(s, ref i));
                Skip(s, ref i);
                if (i < s.Length && s[i] == ',') { i++; continue; }
                if (i < s.Length && s[i] == ']') { i++; break; }
                throw Error(s, i, "expected ',' or ']'");
            }
            node.End = i;
            return node;
        }
        if (c == '"')
        {
            string v = ReadString(s, ref i);
            return new JsonText { Type = Kind.String, Start = start, End = i, StringValue = v };
        }
        while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] is '-' or '+' or '.')) i++;
        // Nothing was consumed, so the character cannot begin a value; this also rejects a stray
        // comma, as in [,].
        if (i == start) throw Error(s, i, $"unexpected '{c}'");
        string word = s[start..i];
        // The invariant culture keeps the dot as decimal separator on every machine.
        bool number = double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        return new JsonText { Type = number ? Kind.Number : Kind.Literal, Start = start, End = i, StringValue = word };
    }

    private static string ReadString(string s, ref int i)
    {
        if (i >= s.Length || s[i] != '"') throw Error(s, i, "expected a string");
        var sb = new StringBuilder();
        i++;
        while (i < s.Length && s[i] != '"')
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                char e = s[++i];
                // Characters without a special meaning stand for themselves, which covers escaped
                // quotes, backslashes and slashes.
                sb.Append(e switch { 'n' => '\n', 't' => '\t', 'r' => '\r', 'b' => '\b', 'f' => '\f', _ => e });
                if (e == 'u' && i + 4 < s.Length) { sb.Length--; sb.Append((char)int.Parse(s.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture)); i += 4; }
                i++;
                continue;
            }
            sb.Append(s[i++]);
        }
        if (i >= s.Length) throw Error(s, i, "unterminated string");
        i++;
        return sb.ToString();
    }

    /// <summary>Skips white space and comments.</summary>
    public static void Skip(string s, ref int i)
    {
        while (i < s.Length)
        {
            if (char.IsWhiteSpace(s[i])) { i++; continue; }
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '/') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int close = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = close < 0 ? s.Length : close + 2;
                continue;
            }
            break;
        }
    }

    private static FormatException Error(string s, int at, string what)
    {
        int line = 1;
        for (int k = 0; k < at && k < s.Length; k++) if (s[k] == '\n') line++;
        return new FormatException($"line {line}: {what}");
    }
}
