using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Engine.UI;

/// <summary>
/// A pressable rectangle. Pressing it makes it the selected object; a click (press and release on it, without the
/// press turning into a drag) calls every binding in <see cref="onClick"/>, then the <see cref="Clicked"/> listeners.
/// A button that is not <see cref="interactable"/>, or whose component is switched off, takes no press and no
/// click; its image still blocks the world behind it.
///
/// Its look tints <see cref="image"/> (by default the image on its own object) by one of the state colours, in
/// this order of precedence: disabled (not interactable), pressed (held down on it), selected, highlighted (the
/// pointer over it), normal.
/// </summary>
public sealed class Button : Component
{
    /// <summary>Whether the button takes presses and clicks (its image blocks the world behind it either way).</summary>
    public bool interactable = true;
    /// <summary>The scene's bindings a click calls, in order.</summary>
    public List<ButtonBinding> onClick = [];
    /// <summary>The image the looks tint; null means the image on the button's own object.</summary>
    public Image? image;
    /// <summary>Tint of the image when nothing else applies.</summary>
    public Color normalColor = Color.White;
    /// <summary>Tint while the pointer is over the button.</summary>
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    /// <summary>Tint while the button is held down.</summary>
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    /// <summary>Tint while the button is not interactable.</summary>
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Tint while the button is the selected object.</summary>
    public Color selectedColor = new(0.96f, 0.96f, 0.96f);

    /// <summary>Code listeners, called after the scene bindings. A copy of a template starts with none.</summary>
    public event Action<Button>? Clicked;

    /// <summary>Takes presses now: interactable, its component on and its object active.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled;

    /// <summary>The image the looks tint.</summary>
    public Image? TargetImage => image is not null && image.Exists() ? image : GetComponent<Image>();

    /// <summary>Runs the click: the scene bindings in order, then the code listeners. Also how code clicks a button.</summary>
    public void Click()
    {
        // Bounded by the count at the start: a binding that adds bindings does not run them in this click.
        int n = onClick.Count;
        for (int i = 0; i < n && i < onClick.Count; i++) onClick[i].Invoke(this);
        RaiseClicked();
    }

    internal void RaiseClicked()
    {
        try
        {
            Clicked?.Invoke(this);
        }
        catch (Exception e)
        {
            Runtime.ReportFault(this, CallPoint.Binding, e);
        }
    }
}
