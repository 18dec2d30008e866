namespace Cannonfall.Engine.Scenes;

/// <summary>Where in a scene file a value was written (the file, the line, the object path and the field), kept with a
/// build step so a failure while building names it as the loader's other problems do.</summary>
internal sealed record ScenePlace(string File, int? Line, string? ObjectPath, string? Field)
{
    public SceneLoadException Fail(string problem, Exception? inner = null) => new(File, Line, ObjectPath, Field, problem, inner);
}
