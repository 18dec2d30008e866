/*
 * Checks where a layout pass puts rectangles on screen, using windows whose results can be worked
 * out by hand. The tests build a small interface, run a pass directly or through a frame, and read
 * ScreenRect, Scale, CanvasSize or IsLaidOut. Positions and sizes go in as reference pixels and
 * come out as screen pixels from the bottom left. AssertRect, the shared comparison with a
 * tolerance, also serves the other layout and scroll view tests.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// One tree, laid out in a portrait window (scale 0.5, canvas 1080 x 1920) and a wide one (scale 0.5, canvas 2400 x 1920).
    /// Expected screen rectangles (bottom-left origin) are worked out by hand from the anchors.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "Centre", 270f, 430f, 100f, 50f)]
    [InlineData(1200, 960, "Centre", 600f, 430f, 100f, 50f)]
    [InlineData(540, 960, "BottomLeft", 10f, 20f, 150f, 60f)]
    [InlineData(1200, 960, "BottomLeft", 10f, 20f, 150f, 60f)]
    [InlineData(540, 960, "TopRight", 430f, 890f, 100f, 50f)]
    [InlineData(1200, 960, "TopRight", 1090f, 890f, 100f, 50f)]
    [InlineData(540, 960, "BottomStrip", 20f, 50f, 500f, 100f)]
    [InlineData(1200, 960, "BottomStrip", 20f, 50f, 1160f, 100f)]
    [InlineData(540, 960, "TopRight/Inset", 435f, 895f, 90f, 40f)]
    [InlineData(1200, 960, "TopRight/Inset", 1095f, 895f, 90f, 40f)]
    [InlineData(540, 960, "Group/Scaled", 170f, 430f, 200f, 100f)]
    [InlineData(540, 960, "Group/Scaled/Corner", 170f, 430f, 50f, 50f)]
    public void Anchored_rectangles_land_where_their_anchors_put_them(int width, int height, string path, float x, float y, float w, float h)
    {
        using var world = new UiWorld(width, height);
        world.Box("Centre", new(100f, -50f), new(200f, 100f));
        world.Rect("BottomLeft", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20f, 40f), new(300f, 120f));
        // The pivot is the top right corner, so the offset pulls that corner inwards: 540 - 10 -
        // 100 = 430 and 960 - 20 - 50 = 890 in the portrait window.
        RectTransform topRight = world.Rect("TopRight", Vector2.One, Vector2.One, Vector2.One, new(-20f, -40f), new(200f, 100f));
        // With stretched anchors the size offset is added to the parent's size: 200 - 20 by 100 -
        // 20, which is 90 x 40 on screen, 5 pixels in from each side.
        world.Rect("Inset", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20f, -20f), topRight.Transform);
        // Stretches across the width only: 1080 - 80 = 1000 reference pixels, or 500 on screen.
        // The wide canvas of 2400 gives 1160 by the same sum.
        world.Rect("BottomStrip", Vector2.Zero, new(1f, 0f), new(0.5f, 0f), new(0f, 100f), new(-80f, 200f));
        // An object without a rectangle passes the canvas through; the scaled box doubles about its pivot, and so does its child.
        SceneObject group = world.Runtime.CreateObject("Group", world.Canvas.Transform);
        RectTransform scaled = world.Box("Scaled", Vector2.Zero, new(200f, 100f), group.Transform);
        scaled.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // Sits at the scaled box's bottom left corner and inherits its factor: 50 x 2 x 0.5 = 50
        // screen pixels.
        world.Rect("Corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50f, 50f), scaled.Transform);

        world.Runtime.Ui.Layout();

        RectTransform rect = world.Runtime.FindByPath("Canvas/" + path)!.GetComponent<RectTransform>()!;
        Assert.True(rect.IsLaidOut);
        AssertRect(new UiRect(x, y, w, h), rect.ScreenRect);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(1200, 960, 0.5f, 2400f, 1920f)]
    [InlineData(540, 1200, 0.5f, 1080f, 2400f)]
    [InlineData(270, 480, 0.25f, 1080f, 1920f)]
    public void The_whole_reference_area_fits_the_window_and_the_spare_axis_grows(int width, int height, float scale, float canvasW, float canvasH)
    {
        // The expected scale is the smaller of width / 1080 and height / 1920. For 1200 x 960 that
        // is 0.5, not 1.11, and the canvas then grows to 1200 / 0.5 = 2400 across.
        using var world = new UiWorld(width, height);
        RectTransform full = world.Box("Reference", Vector2.Zero, new(Canvas.ReferenceWidth, Canvas.ReferenceHeight));

        world.Runtime.Ui.Layout();

        Assert.Equal(scale, world.Runtime.Ui.Scale, 4);
        Assert.Equal(canvasW, world.Runtime.Ui.CanvasSize.X, 2);
        Assert.Equal(canvasH, world.Runtime.Ui.CanvasSize.Y, 2);
        UiRect r = full.ScreenRect;
        // The small margin allows for rounding where the reference area touches the window's edges
        // exactly.
        Assert.True(r.X >= -0.01f && r.Y >= -0.01f && r.XMax <= width + 0.01f && r.YMax <= height + 0.01f, $"{r} leaves a {width}x{height} window");
    }

    [Fact]
    public void A_resized_window_is_laid_out_again_at_the_next_pass()
    {
        using var world = new UiWorld(540, 960);
        RectTransform topRight = world.Rect("TopRight", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100f, 100f));
        world.Step();
        AssertRect(new UiRect(490f, 910f, 50f, 50f), topRight.ScreenRect);

        // No layout is asked for here, so the frame itself has to notice the new size. The scale
        // goes from 0.5 to 1, which doubles the square and moves its corner to 1080 - 100 = 980.
        world.Runtime.Screen.Resize(1080, 1920);
        world.Step();

        AssertRect(new UiRect(980f, 1820f, 100f, 100f), topRight.ScreenRect);
    }

    [Fact]
    public void Switched_off_objects_and_disabled_canvases_are_not_laid_out()
    {
        using var world = new UiWorld();
        RectTransform hidden = world.Box("Hidden", Vector2.Zero, new(100f, 100f));
        RectTransform shown = world.Box("Shown", Vector2.Zero, new(100f, 100f));
        hidden.SceneObject.SetActive(false);

        world.Runtime.Ui.Layout();
        Assert.False(hidden.IsLaidOut);
        Assert.True(shown.IsLaidOut);

        // Shown was laid out by the pass before, so the next pass must also clear that state and
        // not merely skip the canvas.
        world.Canvas.Enabled = false;
        world.Runtime.Ui.Layout();
        Assert.False(shown.IsLaidOut);
    }

    /// <summary>
    /// Compares within 0.01 pixel, as scaling leaves rounding errors. A NaN in either rectangle
    /// fails, because comparisons with NaN are false.
    /// </summary>
    internal static void AssertRect(UiRect expected, UiRect actual)
    {
        const float tolerance = 0.01f;
        bool close = MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
