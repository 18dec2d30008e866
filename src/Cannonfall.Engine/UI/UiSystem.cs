using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>The interface: canvases, hit testing, the selected object. (Public surface fixed; hit testing being built.)</summary>
public sealed class UiSystem(GameRuntime runtime)
{
    internal GameRuntime Runtime { get; } = runtime;

    /// <summary>The selected interface object (the last pressed button), or null. Code can set and clear it.</summary>
    public GameObject? SelectedObject { get; set; }

    /// <summary>Phase 1 of the frame: hit-tests this frame's press and claims it when it lands on an interactable element.</summary>
    internal void ProcessInput() { }

    internal void OnSceneUnloaded() => SelectedObject = null;
}
