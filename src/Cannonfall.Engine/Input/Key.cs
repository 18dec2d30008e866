namespace Cannonfall.Engine.Input;

/// <summary>The keys the game and the host read.</summary>
public enum Key
{
    None,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F11,
    M,
    R,
    P,
}
