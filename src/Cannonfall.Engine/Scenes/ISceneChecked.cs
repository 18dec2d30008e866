namespace Cannonfall.Engine.Scenes;

/// <summary>A component that checks the values a scene file gave it: the loader asks once every field of the scene is
/// set, and a problem fails the whole load naming the file, the line, the object and the field.</summary>
public interface ISceneChecked
{
    /// <summary>The problems found, none for good data. It may read the component's object and what is below it, not the
    /// rest of the world (the scene is not in the world yet).</summary>
    IEnumerable<SceneProblem> CheckSceneData();
}
