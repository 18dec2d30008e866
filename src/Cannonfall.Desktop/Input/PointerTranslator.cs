using System.Numerics;
using Cannonfall.Engine.Input;

namespace Cannonfall.Desktop.Input;

/// <summary>
/// Turns one frame's <see cref="PointerSample"/> into engine events in screen pixels (bottom-left origin, y up).
/// raylib keeps only the button's state per frame, so both the state change since the last frame and raylib's
/// pressed/released flags count: a press and release that both fall in one frame still give a down and an up
/// (so does a release flag for a press this side never saw),
/// and a release followed by a new press gives an up and a down. (A press and release that raylib saw in the
/// same event poll leave no trace at all; nothing on this side can recover those.)
/// </summary>
public sealed class PointerTranslator
{
    private bool held;
    private Vector2? last;

    /// <summary>True while the button is down as far as the events sent so far go.</summary>
    public bool Held => held;

    /// <summary>Window pixels (top left, y down) to the engine's screen pixels (bottom left, y up).</summary>
    public static Vector2 ToScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    public void Translate(in PointerSample sample, int screenHeight, List<InputEvent> output)
    {
        Vector2 p = ToScreen(sample.WindowPosition, screenHeight);
        if (last != p) output.Add(new InputEvent(InputEventKind.PointerMove, p));
        last = p;
        bool wasHeld = held;
        if (held && (sample.Released || !sample.Down))
        {
            output.Add(new InputEvent(InputEventKind.PointerUp, p));
            held = false;
        }
        if (!held && (sample.Pressed || sample.Down || (sample.Released && !wasHeld)))
        {
            output.Add(new InputEvent(InputEventKind.PointerDown, p));
            held = true;
        }
        if (held && !sample.Down)
        {
            output.Add(new InputEvent(InputEventKind.PointerUp, p));
            held = false;
        }
    }
}
