using Cannonfall.Platform;

namespace Cannonfall.Desktop;

/// <summary>
/// Whether the game window can be seen, as the window runner reports it before each frame: hidden while minimised,
/// and after it lost the focus it once had until it gets it back. A window that never had the focus (a display with
/// no window manager) counts as shown.
/// </summary>
public sealed class WindowVisibility : IWindowVisibility
{
    private bool everFocused;

    public bool IsShown { get; private set; } = true;

    public event Action<bool>? ShownChanged;

    /// <summary>Takes the window's state; raises <see cref="ShownChanged"/> when it turns. Main loop, between frames.</summary>
    public void Follow(bool focused, bool minimised)
    {
        if (focused) everFocused = true;
        bool shown = !minimised && (focused || !everFocused);
        if (shown == IsShown) return;
        IsShown = shown;
        ShownChanged?.Invoke(shown);
    }
}
