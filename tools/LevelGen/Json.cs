using System.Numerics;
using System.Text.Json.Nodes;

namespace Cannonfall.Tools.LevelGen;

/// <summary>Small helpers for scene JSON: vectors as arrays of numbers rounded to 0.1 mm.</summary>
internal static class Json
{
    public static float R(float v) => MathF.Round(v, 4) + 0f;

    public static JsonArray Vec(float x, float y, float z) => [R(x), R(y), R(z)];

    public static JsonArray Vec(Vector3 v) => Vec(v.X, v.Y, v.Z);

    public static Vector3 ReadVec(JsonNode? node, Vector3 fallback)
    {
        if (node is JsonArray a && a.Count == 3) return new Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!);
        if (node is JsonValue v && v.TryGetValue(out double s)) return new Vector3((float)s);
        return fallback;
    }
}
