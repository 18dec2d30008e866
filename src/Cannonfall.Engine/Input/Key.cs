namespace Cannonfall.Engine.Input;

/// <summary>The keys the game and the host read.</summary>
public enum Key
{
    /// <summary>No key: what a host key the game does not read maps to.</summary>
    None,
    /// <summary>The space bar (the table cloth's colour).</summary>
    Space,
    /// <summary>Enter or Return.</summary>
    Enter,
    /// <summary>Escape (the game reads it; it does not quit the window).</summary>
    Escape,
    /// <summary>Backspace.</summary>
    Backspace,
    /// <summary>Tab.</summary>
    Tab,
    /// <summary>The left arrow.</summary>
    Left,
    /// <summary>The right arrow.</summary>
    Right,
    /// <summary>The up arrow.</summary>
    Up,
    /// <summary>The down arrow.</summary>
    Down,
    /// <summary>F11 (the window toggles fullscreen on it).</summary>
    F11,
    /// <summary>The letter M.</summary>
    M,
    /// <summary>The letter R.</summary>
    R,
    /// <summary>The letter P.</summary>
    P,
}
