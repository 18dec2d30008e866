using Cannonfall.Engine.Input;
using Raylib_cs;

namespace Cannonfall.Desktop.Input;

/// <summary>
/// Keys from raylib's queue of presses (which, unlike its per-frame state, keeps a tap that went down and up
/// within one frame) to engine key events. A key goes up when raylib no longer reports it down; a tap gives a
/// down and an up in the same frame, which the engine still counts as a press. The queue holds presses only, never
/// repeats, so a key queued while it is still held here was let go and pressed again between two frames: it goes up
/// before it goes down again, and that second press counts too.
/// </summary>
public sealed class KeyTranslator
{
    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];

    /// <summary>The engine key for a raylib key, or <see cref="Key.None"/> for keys the game does not read.</summary>
    public static Key Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.M => Key.M,
        KeyboardKey.R => Key.R,
        KeyboardKey.P => Key.P,
        _ => Key.None,
    };

    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.F11 => KeyboardKey.F11,
        Key.M => KeyboardKey.M,
        Key.R => KeyboardKey.R,
        Key.P => KeyboardKey.P,
        _ => KeyboardKey.Null,
    };

    /// <summary>One frame: <paramref name="pressed"/> is the frame's queue of pressed keys in order,
    /// <paramref name="isDown"/> asks whether a key is down now.</summary>
    public void Translate(ReadOnlySpan<Key> pressed, Func<Key, bool> isDown, List<InputEvent> output)
    {
        foreach (Key k in pressed)
        {
            if (k == Key.None) continue;
            if (held[(int)k]) output.Add(InputEvent.KeyRelease(k));
            output.Add(InputEvent.KeyPress(k));
            held[(int)k] = true;
        }
        for (int i = 1; i < held.Length; i++)
        {
            if (!held[i] || isDown((Key)i)) continue;
            output.Add(InputEvent.KeyRelease((Key)i));
            held[i] = false;
        }
    }
}
