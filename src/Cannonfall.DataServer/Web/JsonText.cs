using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cannonfall.DataServer.Web;

/// <summary>Writes the JSON text stored in the "extra" and "parameters" columns.</summary>
public static class JsonText
{
    // Stored text is not HTML: keep letters such as "é" readable; the dashboard encodes everything it shows.
    private static readonly JsonWriterOptions Writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A JSON object of string values, in the order given.</summary>
    public static string ObjectOf(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Writer))
        {
            json.WriteStartObject();
            foreach (var (name, value) in pairs) json.WriteString(name, value);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
