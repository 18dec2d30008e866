using System.Numerics;

namespace Cannonfall.Engine.Input;

/// <summary>One finger this frame. Position is in screen pixels, origin at the bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
