using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;

namespace Cannonfall.Engine.UI;

public sealed partial class UiSystem
{
    // Flick speed is measured over the last tenth of a second of the drag, on the unscaled clock.
    private const double VelocityWindow = 0.1;
    private const int SampleCapacity = 16;

    private readonly (double Time, Vector2 Position)[] samples = new (double, Vector2)[SampleCapacity];
    private int sampleCount;
    private int sampleNext;

    private bool pressActive;
    private Vector2 pressPosition;
    private Button? pressedButton;
    private Button? hoveredButton;
    private PagedScrollView? dragView;
    private Scrollbar? dragBar;
    private UiRect dragRect;
    private float dragBarStartValue;
    private bool dragging;

    /// <summary>True while a press that began on the interface is held.</summary>
    public bool IsPressActive => pressActive;

    /// <summary>A player's press and release clicked this button (raised just before its click runs; not for clicks made by
    /// code). Main loop, in the input phase of the frame.</summary>
    public event Action<Button>? PlayerClicked;

    /// <summary>Runs after the frame's start pass: hit-tests this frame's press and claims it when it lands on an interactable
    /// element, moves a drag, and clicks the button a release lands on, so every method a click reaches has started.</summary>
    internal void ProcessInput()
    {
        Layout();
        InputState input = Runtime.Input;
        Vector2 p = input.PointerPosition;
        bool down = input.RawPointerWentDown, up = input.PointerWentUp, held = input.PointerHeld;
        if (down && up && held)
        {
            // Released and pressed again within one frame: the old press ends first.
            if (pressActive) { Track(p); Release(p); }
            Press(p);
        }
        else
        {
            if (down) Press(p);
            else if (pressActive) Track(p);
            if (up && pressActive) Release(p);
        }
        int hover = held ? -1 : HitIndex(p);
        Button? over = hover < 0 ? null : ButtonAt(hover);
        hoveredButton = over is { IsInteractable: true } ? over : null;
    }

    private void Press(Vector2 p)
    {
        CancelPress();
        int hit = HitIndex(p);
        Button? handler = hit < 0 ? null : ButtonAt(hit);
        if (handler is { IsInteractable: true }) SelectedObject = handler.SceneObject;
        else if (handler?.SceneObject != SelectedObject) SelectedObject = null;
        if (hit < 0) return;

        Runtime.Input.ClaimPress();
        pressActive = true;
        pressPosition = p;
        pressedButton = handler is { IsInteractable: true } ? handler : null;
        int target = DragTargetAt(hit);
        if (target >= 0)
        {
            ref readonly UiNode n = ref nodes[target];
            dragView = n.View;
            dragBar = dragView is null ? n.Scrollbar : null;
            dragRect = n.Screen;
        }
        sampleCount = 0;
        sampleNext = 0;
        AddSample(p);
    }

    /// <summary>The held pointer is at <paramref name="p"/>: starts or continues a drag.</summary>
    private void Track(Vector2 p)
    {
        AddSample(p);
        Vector2 moved = p - pressPosition;
        if (!dragging && (dragView.Exists() || dragBar.Exists()) && moved.Length() >= DragThreshold * Scale)
        {
            dragging = true;
            pressedButton = null;
            if (dragView.Exists()) dragView.BeginDrag();
            else dragBarStartValue = dragBar!.ClampedValue;
        }
        if (!dragging) return;
        if (dragView.Exists())
        {
            dragView.DragTo(moved.X, dragRect.Width);
        }
        else if (dragBar.Exists())
        {
            (float along, float length) = dragBar.direction switch
            {
                ScrollbarDirection.LeftToRight => (moved.X, dragRect.Width),
                ScrollbarDirection.RightToLeft => (-moved.X, dragRect.Width),
                ScrollbarDirection.BottomToTop => (moved.Y, dragRect.Height),
                _ => (-moved.Y, dragRect.Height),
            };
            if (dragBar.IsInteractable) dragBar.DragBy(dragBarStartValue, along, length);
        }
    }

    private void Release(Vector2 p)
    {
        Button? pressed = pressedButton;
        if (dragging)
        {
            if (dragView.Exists()) dragView.EndDrag(ReleaseSpeed() / Scale);
        }
        else if (pressed.Exists() && pressed.IsInteractable)
        {
            int hit = HitIndex(p);
            if (hit >= 0 && ButtonAt(hit) == pressed)
            {
                CancelPress();
                TellClick(pressed);
                pressed.Click();
                return;
            }
        }
        CancelPress();
    }

    private void TellClick(Button pressed)
    {
        try
        {
            PlayerClicked?.Invoke(pressed);
        }
        catch (Exception e)
        {
            Runtime.ReportFault(pressed, CallPoint.Binding, e);
        }
    }

    private void CancelPress()
    {
        pressActive = false;
        pressedButton = null;
        dragView = null;
        dragBar = null;
        dragging = false;
    }

    private void AddSample(Vector2 p)
    {
        samples[sampleNext] = (Runtime.Time.RunningTime, p);
        sampleNext = (sampleNext + 1) % SampleCapacity;
        if (sampleCount < SampleCapacity) sampleCount++;
    }

    /// <summary>Horizontal pointer speed at the end of the drag, screen pixels per second (positive: to the right).</summary>
    private float ReleaseSpeed()
    {
        if (sampleCount < 2) return 0f;
        var last = samples[(sampleNext - 1 + SampleCapacity) % SampleCapacity];
        var from = samples[(sampleNext - 2 + SampleCapacity) % SampleCapacity];
        for (int k = 2; k <= sampleCount; k++)
        {
            var s = samples[(sampleNext - k + SampleCapacity) % SampleCapacity];
            if (last.Time - s.Time > VelocityWindow + 1e-9) break;
            from = s;
        }
        double dt = last.Time - from.Time;
        return dt > 0 ? (float)((last.Position.X - from.Position.X) / dt) : 0f;
    }
}
