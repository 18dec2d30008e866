using System.Runtime.InteropServices;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

public sealed partial class UiSystem
{
    private readonly List<UiDrawCommand> commands = [];

    /// <summary>
    /// Lays the interface out for the current screen and lists what to draw, back to front: canvases by sort order,
    /// each in hierarchy order; on one object its image, then its scrollbar, then its text, then a scroll view's dots;
    /// the engine's <see cref="ScreenNotice"/>, when one shows, over all of it.
    /// Coordinates are window pixels from the top left (see <see cref="UiDrawCommand"/>). The list is reused: the span
    /// is valid until the next call, and building it allocates nothing once the list has grown to the interface's size.
    /// </summary>
    public ReadOnlySpan<UiDrawCommand> BuildDrawList()
    {
        Layout();
        commands.Clear();
        float height = Runtime.Screen.Height;
        for (int i = 0; i < nodeCount; i++) Emit(in nodes[i], height);
        Runtime.Notice.Emit(commands, Runtime.Screen.Width, height);
        return CollectionsMarshal.AsSpan(commands);
    }

    private void Emit(in UiNode n, float screenHeight)
    {
        UiRect clip = Flip(n.Clip, screenHeight);
        if (clip.Width <= 0f || clip.Height <= 0f) return;
        UiRect rect = Flip(n.Screen, screenHeight);
        float unit = MathF.Min(MathF.Abs(n.Scale.X), MathF.Abs(n.Scale.Y));

        if (n.Image is { } image)
        {
            Color color = Multiply(image.color, TintFor(image, n.Button));
            bool outlined = image.outlineWidth > 0f && image.outlineColor.A > 0f;
            if (image.sprite is not null || color.A > 0f || outlined)
            {
                commands.Add(new UiDrawCommand
                {
                    Kind = image.sprite is null ? UiDrawKind.Rect : UiDrawKind.Sprite,
                    Rect = rect,
                    Clip = clip,
                    Color = color,
                    OutlineColor = image.outlineColor,
                    OutlineWidth = outlined ? image.outlineWidth * unit : 0f,
                    CornerRadius = MathF.Max(0f, image.cornerRadius) * unit,
                    Sprite = image.sprite,
                    PreserveAspect = image.preserveAspect,
                });
            }
        }

        if (n.Scrollbar is { } bar)
        {
            commands.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.ProgressBar,
                Rect = rect,
                Clip = clip,
                Color = bar.trackColor,
                Inner = Flip(bar.HandleRect(n.Screen), screenHeight),
                AccentColor = bar.IsInteractable ? bar.handleColor : bar.disabledHandleColor,
                CornerRadius = MathF.Max(0f, bar.cornerRadius) * unit,
            });
        }

        if (n.Text is { } text && !string.IsNullOrEmpty(text.text) && text.fontSize > 0f)
        {
            commands.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Text,
                Rect = rect,
                Clip = clip,
                Color = text.color,
                Text = text.text,
                FontSize = text.fontSize * MathF.Abs(n.Scale.Y),
                Alignment = text.alignment,
                Bold = text.bold,
            });
        }

        if (n.View is { dotSize: > 0f } view)
        {
            int count = view.PageCount;
            if (count > 1)
            {
                float d = view.dotSize * unit, spacing = view.dotSpacing * n.Scale.X;
                float cx = n.Screen.Center.X, cy = n.Screen.Y - view.dotOffset * n.Scale.Y;
                for (int i = 0; i < count; i++)
                {
                    float x = cx + (i - (count - 1) * 0.5f) * spacing;
                    commands.Add(new UiDrawCommand
                    {
                        Kind = UiDrawKind.Rect,
                        Rect = Flip(new UiRect(x - d * 0.5f, cy - d * 0.5f, d, d), screenHeight),
                        Clip = clip,
                        Color = i == view.Page ? view.activeDotColor : view.dotColor,
                        CornerRadius = d * 0.5f,
                    });
                }
            }
        }
    }

    /// <summary>The state colour of the button whose look tints <paramref name="image"/>, or white when no button does.</summary>
    private Color TintFor(Image image, Button? sameObject)
    {
        Button? button = sameObject is not null && ReferenceEquals(sameObject.TargetImage, image) ? sameObject : null;
        for (int i = 0; button is null && i < remoteTints.Count; i++)
            if (ReferenceEquals(remoteTints[i].Image, image)) button = remoteTints[i].Button;
        return button is null ? Color.White : StateColor(button);
    }

    /// <summary>The look of a button now: disabled, pressed, selected, highlighted or normal, in that precedence.</summary>
    public Color StateColor(Button button)
    {
        if (!button.interactable) return button.disabledColor;
        if (ReferenceEquals(pressedButton, button) && !dragging) return button.pressedColor;
        if (SelectedObject is { } s && ReferenceEquals(s, button.SceneObject)) return button.selectedColor;
        if (ReferenceEquals(hoveredButton, button)) return button.highlightedColor;
        return button.normalColor;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>From the screen's bottom-left frame to the painter's top-left one.</summary>
    private static UiRect Flip(UiRect r, float screenHeight) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);
}
