using Cannonfall.Engine.Scenes;

namespace Cannonfall.Engine.Core;

public sealed partial class GameRuntime
{
    private string? pendingScene;
    private readonly KeptScenes keptScenes = new();

    /// <summary>Whether scenes read once are kept and built again from what was read (see <see cref="KeptScenes"/>);
    /// true unless a benchmark turns it off for its baseline.</summary>
    internal bool KeepsScenes
    {
        get => keptScenes.Enabled;
        set => keptScenes.Enabled = value;
    }

    /// <summary>Loads so far that were built from a kept scene rather than from its file.</summary>
    internal int KeptSceneCopies => keptScenes.Reuses;

    /// <summary>
    /// True when the frame run last ended with a scene load (<see cref="LoadScene"/>): the new scene is built and created
    /// but not started, and the old one is gone, so a picture of the world now would show neither wave (an empty table,
    /// labels not yet filled). A host that draws skips this frame's picture; the next frame, the new scene's first, is
    /// the first drawn of it. False after a load that failed (the world stayed as it was).
    /// </summary>
    public bool SceneLoadedAtFrameEnd { get; private set; }

    /// <summary>The name of the scene loaded last ("" before any).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Marks the root of <paramref name="target"/>'s hierarchy to be kept, with everything below it, when another
    /// scene is loaded. The object must belong to this runtime.</summary>
    public void KeepOnLoad(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Runtime != this) throw new ArgumentException($"{target.Path} belongs to another runtime", nameof(target));
        SceneObject root = target;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.SceneObject;
        root.SurvivesLoad = true;
    }

    /// <summary>Loads the scene of that name (or that file, see <see cref="SceneCatalog.IsPath"/>) at the end of this frame:
    /// every object not kept is removed, then the new scene is built and created. A scene that fails to load is one log
    /// line, and the world stays as it was. A file is read once: a later load of it builds the scene again from what was
    /// read, exactly as the file gives it (nothing changed in play carries over), unless the file changed on disk since,
    /// when it is read again.</summary>
    public void LoadScene(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        pendingScene = sceneName;
    }

    /// <summary>Loads a scene by name or file at once (the host's first scene). Throws <see cref="SceneLoadException"/>
    /// on bad data, leaving the world as it was.</summary>
    public void LoadSceneNow(string sceneNameOrPath)
    {
        SceneDocument doc = keptScenes.Build(this, ResolveScenePath(sceneNameOrPath));
        ReplaceWorldWith(doc);
    }

    private string ResolveScenePath(string sceneNameOrPath)
    {
        if (SceneCatalog.IsPath(sceneNameOrPath)) return sceneNameOrPath;
        if (Scenes is null) throw new SceneLoadException(sceneNameOrPath, null, null, null, "no scene folder is configured");
        return Scenes.PathOf(sceneNameOrPath);
    }

    private void ReplaceWorldWith(SceneDocument doc)
    {
        foreach (SceneObject root in roots.ToArray())
            if (!root.SurvivesLoad) Lifecycle.DestroyNow(root);
        ForgetRemovedTargets();
        Lifecycle.Compact();
        Ui.OnSceneUnloaded();
        ActiveSceneName = doc.Name;
        doc.CommitInto(this);
    }

    /// <summary>End of frame: the scene asked for with <see cref="LoadScene"/>, if any.</summary>
    private void RunPendingSceneLoad()
    {
        if (pendingScene is not { } next) return;
        pendingScene = null;
        try
        {
            SceneDocument doc = keptScenes.Build(this, ResolveScenePath(next));
            ReplaceWorldWith(doc);
            SceneLoadedAtFrameEnd = true;
        }
        catch (SceneLoadException e)
        {
            Log.Error($"Scene \"{next}\" could not be loaded: {e.Message}");
        }
        // Removals the new scene asked for while it was created (a second copy of a kept manager removing
        // itself) belong to this end of frame too, so no frame ever sees them.
        RunDueRemovals();
    }
}
