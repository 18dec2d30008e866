using System.Numerics;

namespace Cannonfall.Desktop.Input;

/// <summary>
/// The left mouse button as raylib reports it for one frame: the position in window pixels (top-left origin,
/// y down), whether the button is down now, and raylib's pressed and released flags for the frame.
/// </summary>
public readonly record struct PointerSample(Vector2 WindowPosition, bool Down, bool Pressed, bool Released);
