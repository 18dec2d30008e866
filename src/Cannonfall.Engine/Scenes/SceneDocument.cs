using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Scenes;

/// <summary>A scene that parsed and resolved completely, built but not yet in the world.</summary>
internal sealed class SceneDocument(string name, string file, List<SceneObject> roots)
{
    public string Name { get; } = name;
    public string File { get; } = file;
    public IReadOnlyList<SceneObject> Roots { get; } = roots;

    /// <summary>Puts the objects in the world and creates the active ones in one ordered batch.</summary>
    public void CommitInto(GameRuntime runtime)
    {
        foreach (SceneObject root in Roots) runtime.Commit(root, null);
        runtime.Lifecycle.ActivateMany(Roots);
    }
}
