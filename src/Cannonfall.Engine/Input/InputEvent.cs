using System.Numerics;

namespace Cannonfall.Engine.Input;

public enum InputEventKind { PointerMove, PointerDown, PointerUp, KeyDown, KeyUp }

/// <summary>A raw input event as a host delivers it. Pointer positions are screen pixels, bottom-left origin.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = Key.None)
{
    public static InputEvent Move(float x, float y) => new(InputEventKind.PointerMove, new Vector2(x, y));
    public static InputEvent Down(float x, float y) => new(InputEventKind.PointerDown, new Vector2(x, y));
    public static InputEvent Up(float x, float y) => new(InputEventKind.PointerUp, new Vector2(x, y));
    public static InputEvent KeyPress(Key key) => new(InputEventKind.KeyDown, default, key);
    public static InputEvent KeyRelease(Key key) => new(InputEventKind.KeyUp, default, key);
}
