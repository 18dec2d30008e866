using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Engine.UI;

/// <summary>
/// A pressable rectangle. A click (press and release on it) calls every binding in <see cref="onClick"/> and
/// makes it the selected object. A button that is not <see cref="interactable"/> takes no click.
/// (Public surface fixed; input handling being built.)
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public List<ButtonBinding> onClick = [];
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public Color selectedColor = new(0.96f, 0.96f, 0.96f);

    /// <summary>Code listeners, called after the scene bindings.</summary>
    public event Action<Button>? Clicked;

    internal void RaiseClicked() => Clicked?.Invoke(this);
}
