namespace Cannonfall.Engine.Scenes;

/// <summary>A scene file that cannot be loaded, with where: the file, the line (when known), the object path and the field.</summary>
public sealed class SceneLoadException(string file, int? line, string? objectPath, string? field, string problem, Exception? inner = null)
    : Exception(Format(file, line, objectPath, field, problem), inner)
{
    public string File { get; } = file;
    public int? Line { get; } = line;
    public string? ObjectPath { get; } = objectPath;
    public string? Field { get; } = field;
    public string Problem { get; } = problem;

    private static string Format(string file, int? line, string? objectPath, string? field, string problem)
    {
        string where = line is { } l ? $"{file}:{l}" : file;
        if (objectPath is not null) where += $": object \"{objectPath}\"";
        if (field is not null) where += $", field \"{field}\"";
        return $"{where}: {problem}";
    }
}
