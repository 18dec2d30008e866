namespace Cannonfall.Engine.Scenes;

/// <summary>A scene file that cannot be loaded, with where: the file, the line (when known), the object path and the field.</summary>
public sealed class SceneLoadException(string file, int? line, string? objectPath, string? field, string problem, Exception? inner = null)
    : Exception(Format(file, line, objectPath, field, problem), inner)
{
    /// <summary>The scene file.</summary>
    public string File { get; } = file;
    /// <summary>The line of the file, counted from 1, when known.</summary>
    public int? Line { get; } = line;
    /// <summary>The path of the object, when the problem is in one.</summary>
    public string? ObjectPath { get; } = objectPath;
    /// <summary>The field (COMPONENT.FIELD, or an object key), when the problem is in one.</summary>
    public string? Field { get; } = field;
    /// <summary>What is wrong, in a few words.</summary>
    public string Problem { get; } = problem;

    private static string Format(string file, int? line, string? objectPath, string? field, string problem)
    {
        string where = line is { } l ? $"{file}:{l}" : file;
        if (objectPath is not null) where += $": object \"{objectPath}\"";
        if (field is not null) where += $", field \"{field}\"";
        return $"{where}: {problem}";
    }
}
