namespace Cannonfall.Engine.UI;

/// <summary>Easing curves for tweens: progress in 0..1 mapped to eased progress, 0 at 0 and 1 at 1.</summary>
public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutBack }
