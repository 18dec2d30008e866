using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>
/// A short message from the engine to the player ("Progress could not be saved"), drawn over everything in a small
/// band at the bottom of the window for <see cref="ShowSeconds"/> seconds of running time, the last
/// <see cref="FadeSeconds"/> of them fading out. It takes no presses: play goes on under it. A new message replaces the
/// one showing. The draw list carries it (<see cref="UiSystem.BuildDrawList"/>), sized from the window, not the canvas,
/// so it stays readable in the smallest window and does not swell in a large one.
/// </summary>
public sealed class ScreenNotice(Clock clock)
{
    /// <summary>Seconds a notice lasts from <see cref="Show"/>, its fade included, on the running (unscaled) clock.</summary>
    public const float ShowSeconds = 6f;
    /// <summary>The last seconds of a notice, over which it fades out.</summary>
    public const float FadeSeconds = 1f;

    /// <summary>Smallest glyph height, in window pixels.</summary>
    public const float MinFontSize = 14f;

    private double shownAt;

    /// <summary>The message last shown, or null before any; it stays here after it has faded.</summary>
    public string? Text { get; private set; }

    /// <summary>Shows <paramref name="text"/> from now, replacing a notice that shows.</summary>
    public void Show(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        Text = text;
        shownAt = clock.RunningTime;
    }

    /// <summary>1 while the message shows, falling to 0 over its fade; 0 when none shows.</summary>
    public float Opacity
    {
        get
        {
            if (Text is null) return 0f;
            double left = ShowSeconds - (clock.RunningTime - shownAt);
            return (float)Math.Clamp(left / FadeSeconds, 0.0, 1.0);
        }
    }

    /// <summary>True while a notice can be seen.</summary>
    public bool IsShowing => Opacity > 0f;

    /// <summary>Appends the band and its text for a window of <paramref name="width"/> x <paramref name="height"/> pixels (top-left origin).</summary>
    internal void Emit(UiSystem commands, float width, float height)
    {
        float opacity = Opacity;
        if (opacity <= 0f || width <= 0f || height <= 0f) return;
        float font = MathF.Max(MinFontSize, MathF.Min(width, height) * 0.035f);
        float margin = font * 0.75f, pad = font * 0.6f;
        // Across the window, but no wider than a comfortable line in a wide one.
        float boxWidth = MathF.Min(MathF.Max(font * 4f, width - 2f * margin), font * 30f);
        // The painter wraps the text; the band is made tall enough for the lines it will need (a generous average glyph width).
        float perLine = MathF.Max(1f, MathF.Floor((boxWidth - 2f * pad) / (font * 0.6f)));
        int lines = (int)MathF.Ceiling(Text!.Length / perLine);
        float boxHeight = lines * font * 1.25f + 2f * pad;
        var box = new UiRect((width - boxWidth) * 0.5f, MathF.Max(0f, height - margin - boxHeight), boxWidth, boxHeight);
        commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Rect,
            Rect = box,
            Clip = box,
            Color = new Color(0.08f, 0.08f, 0.1f, 0.8f * opacity),
            CornerRadius = font * 0.5f,
        });
        commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text,
            Rect = new UiRect(box.X + pad, box.Y + pad, box.Width - 2f * pad, box.Height - 2f * pad),
            Clip = box,
            Color = new Color(1f, 1f, 1f, opacity),
            Text = Text,
            FontSize = font,
            Alignment = TextAlignment.Center,
        });
    }
}
