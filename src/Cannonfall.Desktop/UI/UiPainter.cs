using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.UI;
using Raylib_cs;
using EngineColor = Cannonfall.Engine.Core.Color;
using RayColor = Raylib_cs.Color;

namespace Cannonfall.Desktop.UI;

/// <summary>
/// Draws the interface over the 3D pass: the engine's draw list (<see cref="UiSystem.BuildDrawList"/>) with raylib's
/// 2D calls, in list order, in window pixels from the top left. Rounded rectangles with inner outlines, sprites from
/// assets/ (magenta when missing), text in DejaVu Sans (assets/fonts; raylib's built-in font when missing), progress
/// bars; each command clipped to its rectangle with the scissor. Fonts and textures are loaded on the first draw, so
/// the painter can be made before the window opens; call <see cref="Draw"/> between BeginDrawing and EndDrawing.
/// Drawing allocates nothing once every sprite has been loaded.
/// </summary>
public sealed class UiPainter : IDisposable
{
    public const string RegularFontPath = "fonts/DejaVuSans.ttf";
    public const string BoldFontPath = "fonts/DejaVuSans-Bold.ttf";

    private readonly string assetDirectory;
    private readonly GameLog log;
    private readonly SpriteTextures sprites;
    private UiFont? regular;
    private UiFont? bold;
    private bool disposed;

    public UiPainter(string assetDirectory, GameLog log)
    {
        this.assetDirectory = assetDirectory;
        this.log = log;
        sprites = new SpriteTextures(assetDirectory, log);
    }

    /// <summary>True once the fonts are loaded and at least one of them fell back to the built-in font.</summary>
    public bool UsesBuiltInFont => (regular?.IsFallback ?? false) || (bold?.IsFallback ?? false);

    public void Draw(GameRuntime runtime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        EnsureFonts();
        ReadOnlySpan<UiDrawCommand> list = runtime.Ui.BuildDrawList();
        var screen = new UiRect(0f, 0f, runtime.Screen.Width, runtime.Screen.Height);
        UiRect scissor = screen;
        bool scissoring = false;
        foreach (ref readonly UiDrawCommand c in list)
        {
            if (c.Clip != scissor)
            {
                if (scissoring) Raylib.EndScissorMode();
                scissor = c.Clip;
                scissoring = !Covers(c.Clip, screen);
                if (scissoring)
                    Raylib.BeginScissorMode((int)MathF.Floor(c.Clip.X), (int)MathF.Floor(c.Clip.Y), (int)MathF.Ceiling(c.Clip.Width), (int)MathF.Ceiling(c.Clip.Height));
            }
            switch (c.Kind)
            {
                case UiDrawKind.Rect: DrawRect(c.Rect, c.CornerRadius, c.Color, c.OutlineColor, c.OutlineWidth); break;
                case UiDrawKind.Sprite: DrawSprite(c); break;
                case UiDrawKind.Text: (c.Bold ? bold! : regular!).Draw(c.Text ?? "", c.Rect, c.FontSize, c.Alignment, ToRay(c.Color)); break;
                case UiDrawKind.ProgressBar: DrawBar(c); break;
            }
        }
        if (scissoring) Raylib.EndScissorMode();
    }

    private void EnsureFonts()
    {
        if (regular is not null) return;
        regular = UiFont.Load(Path.Combine(assetDirectory, RegularFontPath), RegularFontPath, log);
        bold = UiFont.Load(Path.Combine(assetDirectory, BoldFontPath), BoldFontPath, log);
        if (bold.IsFallback && !regular.IsFallback)
        {
            bold.Dispose();
            bold = regular;
        }
    }

    private static bool Covers(UiRect clip, UiRect screen)
        => clip.X <= screen.X && clip.Y <= screen.Y && clip.XMax >= screen.XMax && clip.YMax >= screen.YMax;

    private static void DrawRect(UiRect r, float radius, EngineColor fill, EngineColor outline, float outlineWidth)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float maxRadius = MathF.Min(r.Width, r.Height) * 0.5f;
        radius = MathF.Min(radius, maxRadius);
        if (fill.A > 0f)
        {
            if (radius <= 0.5f) Raylib.DrawRectangleRec(rect, ToRay(fill));
            else Raylib.DrawRectangleRounded(rect, radius / maxRadius, Segments(radius), ToRay(fill));
        }
        if (outlineWidth <= 0f || outline.A <= 0f) return;
        float t = MathF.Min(outlineWidth, maxRadius);
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleLinesEx(rect, t, ToRay(outline));
            return;
        }
        // raylib strokes rounded outlines outside the rectangle it is given: give it the rectangle inset by the thickness,
        // so the stroke ends on this one's edge with this one's corner radius.
        var inner = new Rectangle(r.X + t, r.Y + t, r.Width - 2f * t, r.Height - 2f * t);
        float innerRadius = MathF.Max(0f, radius - t), innerMax = MathF.Min(inner.Width, inner.Height) * 0.5f;
        if (inner.Width <= 0f || inner.Height <= 0f || innerMax <= 0f)
        {
            Raylib.DrawRectangleRounded(rect, radius / maxRadius, Segments(radius), ToRay(outline));
            return;
        }
        Raylib.DrawRectangleRoundedLinesEx(inner, innerRadius / innerMax, Segments(radius), t, ToRay(outline));
    }

    private void DrawSprite(in UiDrawCommand c)
    {
        Texture2D texture = sprites.Get(c.Sprite!.Path);
        UiRect r = c.Rect;
        if (c.PreserveAspect && texture.Width > 0 && texture.Height > 0)
        {
            float fit = MathF.Min(r.Width / texture.Width, r.Height / texture.Height);
            float w = texture.Width * fit, h = texture.Height * fit;
            r = new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, texture.Width, texture.Height), new Rectangle(r.X, r.Y, r.Width, r.Height),
            Vector2.Zero, 0f, ToRay(c.Color));
        if (c.OutlineWidth > 0f) DrawRect(c.Rect, c.CornerRadius, EngineColor.Clear, c.OutlineColor, c.OutlineWidth);
    }

    private static void DrawBar(in UiDrawCommand c)
    {
        DrawRect(c.Rect, c.CornerRadius, c.Color, EngineColor.Clear, 0f);
        DrawRect(c.Inner, c.CornerRadius, c.AccentColor, EngineColor.Clear, 0f);
    }

    /// <summary>Segments per rounded corner: enough that a corner looks round at its size, no more.</summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.5f), 4, 16);

    private static RayColor ToRay(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!ReferenceEquals(bold, regular)) bold?.Dispose();
        regular?.Dispose();
        sprites.Dispose();
    }
}
