namespace Cannonfall.Engine.UI;

/// <summary>What a <see cref="UiDrawCommand"/> draws.</summary>
public enum UiDrawKind
{
    /// <summary>A rectangle filled with <see cref="UiDrawCommand.Color"/>, rounded by the corner radius, with an optional outline.</summary>
    Rect,
    /// <summary>A sprite stretched over the rectangle (or fitted inside it), tinted by <see cref="UiDrawCommand.Color"/>, with an optional outline.</summary>
    Sprite,
    /// <summary>Text inside the rectangle.</summary>
    Text,
    /// <summary>A track (the rectangle, <see cref="UiDrawCommand.Color"/>) and its filled part (<see cref="UiDrawCommand.Inner"/>, <see cref="UiDrawCommand.AccentColor"/>).</summary>
    ProgressBar,
}
