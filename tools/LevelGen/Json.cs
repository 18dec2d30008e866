using System.Numerics;
using System.Text.Json.Nodes;

namespace Cannonfall.Tools.LevelGen;

/// <summary>Small helpers for scene JSON: vectors as arrays of numbers rounded to 0.1 mm.</summary>
internal static class Json
{
    public static float R(float v) => MathF.Round(v, 4) + 0f;

    public static JsonArray Vec(float x, float y, float z) => [R(x), R(y), R(z)];

    public static JsonArray Vec(Vector3 v) => Vec(v.X, v.Y, v.Z);

    public static JsonArray Vec2(float x, float y) => [R(x), R(y)];
}
