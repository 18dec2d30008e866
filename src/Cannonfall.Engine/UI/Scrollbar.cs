using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>
/// A track with a handle. The handle covers <see cref="size"/> of the track's length and sits at <see cref="value"/>
/// of the remaining room, both 0 to 1: with value 0 the handle starts at the track's start, so a bar at value 0
/// is a progress bar filled to <see cref="size"/>. When <see cref="interactable"/>, dragging it moves the value.
/// It draws its own track (<see cref="trackColor"/>) and handle (<see cref="handleColor"/>); an image on the same
/// object draws below them.
/// </summary>
public sealed class Scrollbar : Component
{
    /// <summary>Where the handle sits in the room the track leaves it, 0 to 1 (drawn clamped).</summary>
    public float value;
    /// <summary>The handle's share of the track's length, 0 to 1 (drawn clamped).</summary>
    public float size = 0.2f;
    /// <summary>Whether a drag moves the value.</summary>
    public bool interactable = true;
    /// <summary>Which way the value grows along the track.</summary>
    public ScrollbarDirection direction = ScrollbarDirection.LeftToRight;
    /// <summary>Colour of the track.</summary>
    public Color trackColor = new(0f, 0f, 0f, 0.35f);
    /// <summary>Colour of the handle while it can be dragged.</summary>
    public Color handleColor = Color.White;
    /// <summary>Colour of the handle while it cannot.</summary>
    public Color disabledHandleColor = new(0.9f, 0.9f, 0.9f);
    /// <summary>Corner radius of the track and the handle, in reference pixels.</summary>
    public float cornerRadius;

    /// <summary>Listeners called when a drag changes the value.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The value as drawn: clamped to 0..1 (NaN reads 0).</summary>
    public float ClampedValue => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    /// <summary>The handle's share of the track as drawn: clamped to 0..1 (NaN reads 0).</summary>
    public float ClampedSize => float.IsNaN(size) ? 0f : Math.Clamp(size, 0f, 1f);

    /// <summary>True when a drag moves it now: interactable, its component on and its object active.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled;

    /// <summary>Whether the value runs along the rectangle's height rather than its width.</summary>
    public bool IsVertical => direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

    /// <summary>The handle inside <paramref name="track"/> (both bottom-left origin, y up).</summary>
    public UiRect HandleRect(UiRect track)
    {
        float s = ClampedSize, start = ClampedValue * (1f - s);
        switch (direction)
        {
            case ScrollbarDirection.LeftToRight: return new UiRect(track.X + start * track.Width, track.Y, s * track.Width, track.Height);
            case ScrollbarDirection.RightToLeft: return new UiRect(track.XMax - (start + s) * track.Width, track.Y, s * track.Width, track.Height);
            case ScrollbarDirection.BottomToTop: return new UiRect(track.X, track.Y + start * track.Height, track.Width, s * track.Height);
            default: return new UiRect(track.X, track.YMax - (start + s) * track.Height, track.Width, s * track.Height);
        }
    }

    /// <summary>Called by the interface while a drag runs: the value at the drag's start moved by a drag of <paramref name="pixels"/> along the growing direction, over a track of <paramref name="trackPixels"/>.</summary>
    internal void DragBy(float startValue, float pixels, float trackPixels)
    {
        float room = trackPixels * (1f - ClampedSize);
        if (room <= 0f) return;
        float next = Math.Clamp(startValue + pixels / room, 0f, 1f);
        if (next == ClampedValue) return;
        value = next;
        try
        {
            ValueChanged?.Invoke(next);
        }
        catch (Exception e)
        {
            Runtime.ReportFault(this, CallPoint.Binding, e);
        }
    }
}
