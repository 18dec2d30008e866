using System.Numerics;

namespace Cannonfall.Engine.Input;

/// <summary>
/// What the player did this frame, read once at the start of the frame and the same in every physics step
/// of it. The host's input feeds hand the frame driver raw events (see <see cref="Hosting.IInputFeed"/>), which applies
/// them before the frame runs; a press and a release in the same frame still count as a press. The primary pointer (the left mouse button on the desktop) is also touch 0; a press and
/// release within one frame (a quick click) gives touch 0 as began in that frame and ended in the next, so a
/// reader of touches always sees a touch end.
/// A press that lands on an interactable interface element is claimed by the interface: the world-facing
/// <see cref="PointerWentDown"/> and touch 0 then do not see it.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysPressed = new bool[Enum.GetValues<Key>().Length];
    private readonly Touch[] touches = new Touch[1];
    private Vector2 frameStartPosition;
    private bool rawDown;
    private bool rawUp;
    private bool held;
    private bool claimedPress;
    private bool touchActive;
    private bool endOwed;
    private bool endOwedClaimed;
    private bool touchIsOwedEnd;

    /// <summary>The pointer in screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer went down this frame (not on an interface element).</summary>
    public bool PointerWentDown => rawDown && !claimedPress;

    /// <summary>The pointer went down this frame, wherever it landed.</summary>
    public bool RawPointerWentDown => rawDown;

    /// <summary>The primary button went up this frame, wherever it was.</summary>
    public bool PointerWentUp => rawUp;

    /// <summary>The primary button is held at the end of the frame's events.</summary>
    public bool PointerHeld => held;

    /// <summary>True while the press of this frame, or the drag that followed it, belongs to the interface.</summary>
    public bool PressClaimedByInterface => claimedPress;

    /// <summary>Touches this frame that belong to the world: 0 or 1 (touch 0 is the primary pointer; a press the interface
    /// claimed is not one).</summary>
    public int TouchCount => touchActive && !(touchIsOwedEnd ? endOwedClaimed : claimedPress) ? 1 : 0;

    /// <summary>The touch at <paramref name="index"/> (only 0, and only while <see cref="TouchCount"/> is 1; anything else
    /// throws).</summary>
    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch this frame");
        return touches[0];
    }

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public bool KeyWentDown(Key key) => keysPressed[(int)key];

    /// <summary>True while <paramref name="key"/> is down, as of the frame's events.</summary>
    public bool KeyHeld(Key key) => keysDown[(int)key];

    /// <summary>The primary button is held and its press belongs to the world, not the interface.</summary>
    public bool PointerPressed => held && !claimedPress;

    internal void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                if (!held) { rawDown = true; held = true; claimedPress = false; }
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                if (held || rawDown) { rawUp = true; held = false; }
                break;
            case InputEventKind.KeyDown:
                if (!keysDown[(int)e.Key]) keysPressed[(int)e.Key] = true;
                keysDown[(int)e.Key] = true;
                break;
            case InputEventKind.KeyUp:
                keysDown[(int)e.Key] = false;
                break;
        }
    }

    /// <summary>Called by the runtime after the host's events for the frame: works out touch 0.</summary>
    internal void Settle()
    {
        Vector2 delta = PointerPosition - frameStartPosition;
        touchIsOwedEnd = false;
        if (endOwed && !rawDown)
        {
            // Last frame's quick click began touch 0; this frame ends it where the pointer was let go.
            touches[0] = new Touch(0, frameStartPosition, Vector2.Zero, TouchPhase.Ended);
            touchActive = true;
            touchIsOwedEnd = true;
        }
        else if (rawDown || held || rawUp)
        {
            TouchPhase phase = rawDown ? TouchPhase.Began
                : rawUp ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            touches[0] = new Touch(0, PointerPosition, rawDown ? Vector2.Zero : delta, phase);
            touchActive = true;
        }
        else
        {
            touchActive = false;
        }
    }

    // The interface takes this frame's press (and the drag that follows it, until release).
    internal void ClaimPress() => claimedPress = true;

    internal void EndFrame()
    {
        endOwed = rawDown && rawUp && !held;
        endOwedClaimed = claimedPress;
        rawDown = false;
        if (rawUp && !held) claimedPress = false;
        rawUp = false;
        Array.Clear(keysPressed);
        frameStartPosition = PointerPosition;
    }
}
