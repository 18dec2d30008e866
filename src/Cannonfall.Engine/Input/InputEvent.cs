using System.Numerics;

namespace Cannonfall.Engine.Input;

/// <summary>A raw input event as a host delivers it: <paramref name="Kind"/>, the pointer's <paramref name="Position"/> in
/// screen pixels with the origin at the bottom left (pointer events), and the <paramref name="Key"/> (key events).</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = Key.None)
{
    /// <summary>The pointer moved to (<paramref name="x"/>, <paramref name="y"/>), screen pixels from the bottom left.</summary>
    public static InputEvent Move(float x, float y) => new(InputEventKind.PointerMove, new Vector2(x, y));
    /// <summary>The primary button went down at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static InputEvent Down(float x, float y) => new(InputEventKind.PointerDown, new Vector2(x, y));
    /// <summary>The primary button went up at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static InputEvent Up(float x, float y) => new(InputEventKind.PointerUp, new Vector2(x, y));
    /// <summary><paramref name="key"/> went down.</summary>
    public static InputEvent KeyPress(Key key) => new(InputEventKind.KeyDown, default, key);
    /// <summary><paramref name="key"/> went up.</summary>
    public static InputEvent KeyRelease(Key key) => new(InputEventKind.KeyUp, default, key);
}
