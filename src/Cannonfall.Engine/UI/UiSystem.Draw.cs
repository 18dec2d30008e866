using System.Runtime.InteropServices;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

public sealed partial class UiSystem
{
    // The draw list, [0, commandCount): an array so that a command is copied once, into its place.
    private UiDrawCommand[] commands = new UiDrawCommand[64];
    private int commandCount;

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
        int previousCount = commandCount;
        commandCount = 0;
        float height = Runtime.Screen.Height;
        for (int i = 0; i < nodeCount; i++)
        {
            ref readonly UiNode n = ref nodes[i];
            UiRect clip = Flip(n.Clip, height);
            if (clip.Width <= 0f || clip.Height <= 0f) continue;
            // One command builder per kind: each sets up only its own command.
            if (n.Image is not null) EmitImage(in n, clip, height);
            if (n.Scrollbar is not null) EmitScrollbar(in n, clip, height);
            if (n.Text is not null) EmitText(in n, clip, height);
            if (n.View is { dotSize: > 0f }) EmitDots(in n, clip, height);
        }
        Runtime.Notice.Emit(this, Runtime.Screen.Width, height);
        // Commands left over from a longer list would keep their sprites and texts alive.
        if (commandCount < previousCount) Array.Clear(commands, commandCount, previousCount - commandCount);
        return new ReadOnlySpan<UiDrawCommand>(commands, 0, commandCount);
    }

    /// <summary>Appends a command to the list being built.</summary>
    internal void Add(in UiDrawCommand command)
    {
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[commandCount++] = command;
    }

    private static float Unit(in UiNode n) => MathF.Min(MathF.Abs(n.Scale.X), MathF.Abs(n.Scale.Y));

    private void EmitImage(in UiNode n, UiRect clip, float screenHeight)
    {
        Image image = n.Image!;
        Color color = Multiply(image.color, TintFor(image, n.Button));
        bool outlined = image.outlineWidth > 0f && image.outlineColor.A > 0f;
        if (image.sprite is null && !(color.A > 0f) && !outlined) return;
        float unit = Unit(in n);
        Add(new UiDrawCommand
        {
            Kind = image.sprite is null ? UiDrawKind.Rect : UiDrawKind.Sprite,
            Rect = Flip(n.Screen, screenHeight),
            Clip = clip,
            Color = color,
            OutlineColor = image.outlineColor,
            OutlineWidth = outlined ? image.outlineWidth * unit : 0f,
            CornerRadius = MathF.Max(0f, image.cornerRadius) * unit,
            Sprite = image.sprite,
            PreserveAspect = image.preserveAspect,
        });
    }

    private void EmitScrollbar(in UiNode n, UiRect clip, float screenHeight)
    {
        Scrollbar bar = n.Scrollbar!;
        Add(new UiDrawCommand
        {
            Kind = UiDrawKind.ProgressBar,
            Rect = Flip(n.Screen, screenHeight),
            Clip = clip,
            Color = bar.trackColor,
            Inner = Flip(bar.HandleRect(n.Screen), screenHeight),
            AccentColor = bar.IsInteractable ? bar.handleColor : bar.disabledHandleColor,
            CornerRadius = MathF.Max(0f, bar.cornerRadius) * Unit(in n),
        });
    }

    private void EmitText(in UiNode n, UiRect clip, float screenHeight)
    {
        Text text = n.Text!;
        if (string.IsNullOrEmpty(text.text) || !(text.fontSize > 0f)) return;
        Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text,
            Rect = Flip(n.Screen, screenHeight),
            Clip = clip,
            Color = text.color,
            Text = text.text,
            FontSize = text.fontSize * MathF.Abs(n.Scale.Y),
            Alignment = text.alignment,
            Bold = text.bold,
        });
    }

    private void EmitDots(in UiNode n, UiRect clip, float screenHeight)
    {
        PagedScrollView view = n.View!;
        int count = view.PageCount;
        if (count <= 1) return;
        float d = view.dotSize * Unit(in n), spacing = view.dotSpacing * n.Scale.X;
        float cx = n.Screen.Center.X, cy = n.Screen.Y - view.dotOffset * n.Scale.Y;
        for (int i = 0; i < count; i++)
        {
            float x = cx + (i - (count - 1) * 0.5f) * spacing;
            Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Rect,
                Rect = Flip(new UiRect(x - d * 0.5f, cy - d * 0.5f, d, d), screenHeight),
                Clip = clip,
                Color = i == view.Page ? view.activeDotColor : view.dotColor,
                CornerRadius = d * 0.5f,
            });
        }
    }

    /// <summary>The state colour of the button whose look tints <paramref name="image"/>, or white when no button does.</summary>
    private Color TintFor(Image image, Button? sameObject)
    {
        Button? button = sameObject is not null && ReferenceEquals(sameObject.TargetImage, image) ? sameObject : image.TintedBy(LayoutPass);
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
