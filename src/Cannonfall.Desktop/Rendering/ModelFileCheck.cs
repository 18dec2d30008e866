using System.Text.Json;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// Looks at a model file before raylib loads it, because raylib turns a broken model into a plain white cube
/// without saying so, and its OBJ reader crashes the process on faces without vertex normals ("f 1 2 3" or
/// "f 1/1 2/2 3/3"; every face corner needs its "/vn" part).
/// </summary>
public static class ModelFileCheck
{
    /// <summary>Why the file cannot be drawn as a model, or null when raylib can load it.</summary>
    public static string? Problem(string path)
    {
        if (!File.Exists(path)) return "is missing";
        string ext = Path.GetExtension(path).ToLowerInvariant();
        try
        {
            switch (ext)
            {
                case ".gltf":
                    using (JsonDocument.Parse(File.ReadAllBytes(path))) { }
                    return null;
                case ".glb":
                    using (FileStream f = File.OpenRead(path))
                    {
                        Span<byte> magic = stackalloc byte[4];
                        return f.Read(magic) == 4 && magic.SequenceEqual("glTF"u8) ? null : "is not a binary glTF file";
                    }
                case ".obj":
                    return ObjProblem(path);
                default:
                    return $"has an unknown model type '{ext}' (glTF or OBJ)";
            }
        }
        catch (JsonException)
        {
            return "is not a readable glTF file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read: {e.Message}";
        }
    }

    private static string? ObjProblem(string path)
    {
        int number = 0;
        bool anyFace = false;
        foreach (string raw in File.ReadLines(path))
        {
            number++;
            ReadOnlySpan<char> line = raw.AsSpan().Trim();
            if (!line.StartsWith("f ") && !line.StartsWith("f\t")) continue;
            anyFace = true;
            foreach (Range r in line[2..].SplitAny(" \t"))
            {
                ReadOnlySpan<char> corner = line[2..][r];
                if (corner.IsEmpty) continue;
                if (!HasNormal(corner)) return $"has a face without vertex normals on line {number}, which raylib cannot load";
            }
        }
        return anyFace ? null : "has no faces";
    }

    /// <summary>A face corner "v/vt/vn" or "v//vn" with a normal index.</summary>
    private static bool HasNormal(ReadOnlySpan<char> corner)
    {
        int first = corner.IndexOf('/');
        if (first < 0) return false;
        ReadOnlySpan<char> rest = corner[(first + 1)..];
        int second = rest.IndexOf('/');
        return second >= 0 && !rest[(second + 1)..].IsEmpty;
    }
}
