using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cannonfall.Tools.LevelGen;

/// <summary>
/// Writes scene JSON for people to read: objects indented by two spaces, a vector or any array of plain values
/// on one line, and an object of plain values (a component's settings, a reference) on one line when short.
/// </summary>
internal static class JsonFormat
{
    private const int InlineLimit = 170;
    private static readonly JsonSerializerOptions ScalarOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode node)
    {
        var sb = new StringBuilder();
        Emit(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>One value for a place <paramref name="depth"/> levels deep: its continuation lines are indented to match, no final new line.</summary>
    public static string Write(JsonNode node, int depth)
    {
        var sb = new StringBuilder();
        Emit(sb, node, depth);
        return sb.ToString();
    }

    private static void Emit(StringBuilder sb, JsonNode? node, int depth)
    {
        string? inline = Inline(node);
        if (inline is not null && inline.Length + depth * 2 <= InlineLimit)
        {
            sb.Append(inline);
            return;
        }
        string pad = new(' ', depth * 2 + 2), close = new(' ', depth * 2);
        switch (node)
        {
            case JsonObject o:
                sb.Append("{\n");
                int i = 0;
                foreach (var kv in o)
                {
                    sb.Append(pad).Append(Scalar(JsonValue.Create(kv.Key))).Append(": ");
                    Emit(sb, kv.Value, depth + 1);
                    sb.Append(++i < o.Count ? ",\n" : "\n");
                }
                sb.Append(close).Append('}');
                break;
            case JsonArray a:
                sb.Append("[\n");
                for (int k = 0; k < a.Count; k++)
                {
                    sb.Append(pad);
                    Emit(sb, a[k], depth + 1);
                    sb.Append(k + 1 < a.Count ? ",\n" : "\n");
                }
                sb.Append(close).Append(']');
                break;
            default:
                sb.Append(Scalar(node));
                break;
        }
    }

    /// <summary>The one-line form of a node made only of plain values (or of such nodes one level down), else null.</summary>
    private static string? Inline(JsonNode? node, bool nested = false)
    {
        switch (node)
        {
            case JsonObject o:
            {
                var parts = new List<string>();
                foreach (var kv in o)
                {
                    string? v = kv.Value is JsonObject or JsonArray ? (nested ? null : Inline(kv.Value, true)) : Scalar(kv.Value);
                    if (v is null) return null;
                    parts.Add($"{Scalar(JsonValue.Create(kv.Key))}: {v}");
                }
                return parts.Count == 0 ? "{}" : "{ " + string.Join(", ", parts) + " }";
            }
            case JsonArray a:
            {
                var parts = new List<string>();
                foreach (JsonNode? item in a)
                {
                    string? v = item is JsonObject or JsonArray ? (nested ? null : Inline(item, true)) : Scalar(item);
                    if (v is null) return null;
                    parts.Add(v);
                }
                return "[" + string.Join(", ", parts) + "]";
            }
            default:
                return Scalar(node);
        }
    }

    private static string Scalar(JsonNode? node)
    {
        if (node is null) return "null";
        if (node is JsonValue v)
        {
            if (v.TryGetValue(out float f)) return Number(f);
            if (v.TryGetValue(out double d)) return Number(d);
        }
        return node.ToJsonString(ScalarOptions);
    }

    private static string Number(double d)
    {
        if (d == Math.Floor(d) && Math.Abs(d) < 1e9) return ((long)d).ToString(CultureInfo.InvariantCulture);
        return Math.Round(d, 5).ToString("0.#####", CultureInfo.InvariantCulture);
    }
}
