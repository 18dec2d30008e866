namespace Cannonfall.Engine.Input;

/// <summary>What a raw <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind
{
    /// <summary>The pointer moved to the event's position.</summary>
    PointerMove,

    /// <summary>The primary button went down at the event's position.</summary>
    PointerDown,

    /// <summary>The primary button went up at the event's position.</summary>
    PointerUp,

    /// <summary>The event's key went down.</summary>
    KeyDown,

    /// <summary>The event's key went up.</summary>
    KeyUp,
}
