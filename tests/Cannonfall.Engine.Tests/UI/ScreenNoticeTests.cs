/*
 * Checks the notice the engine draws over the interface: where it lies and how large its text is,
 * how long it stays, and that a failed save raises it. Each test builds its own headless world,
 * and the notice changes only as frames are stepped, so the timing test counts frames. The drawing
 * checks read the finished draw list through a helper that finds the band by its place just before
 * the message.
 */
using Cannonfall.Engine.Storage;
using Cannonfall.Engine.Tests.Fixtures;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.UI;

/// <summary>The engine's notice to the player: over everything, readable in any window, gone after a few seconds.</summary>
public sealed class ScreenNoticeTests
{
    private const string Message = "Progress could not be saved. The game keeps trying.";

    /// <summary>
    /// Finds the text command that carries the message and returns it with the command just before
    /// it, which is taken to be the band. The result is null when the message is absent or is the
    /// very first command.
    /// </summary>
    private static (UiDrawCommand Band, UiDrawCommand Text)? Notice(ReadOnlySpan<UiDrawCommand> list)
    {
        for (int i = 0; i + 1 < list.Length; i++)
            if (list[i + 1].Kind == UiDrawKind.Text && list[i + 1].Text == Message) return (list[i], list[i + 1]);
        return null;
    }

    [Theory]
    [InlineData(270, 480)]
    [InlineData(540, 960)]
    [InlineData(2160, 3840)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 480)]
    public void It_is_drawn_last_inside_the_window_at_a_readable_size_in_a_small_band_at_the_bottom(int width, int height)
    {
        using var world = new TestWorld();
        world.Runtime.Screen.Resize(width, height);
        world.Runtime.Notice.Show(Message);
        world.Step();

        ReadOnlySpan<UiDrawCommand> list = world.Runtime.Ui.BuildDrawList();
        var (band, text) = Notice(list) ?? throw new Xunit.Sdk.XunitException("no notice in the draw list");

        Assert.Equal(Message, list[^1].Text);
        // The upper bound is 5% of the window's shorter side plus the minimum size, so a wide, low
        // window such as 3840x480 is judged by its 480.
        Assert.InRange(text.FontSize, ScreenNotice.MinFontSize, 0.05f * Math.Min(width, height) + ScreenNotice.MinFontSize);
        Assert.True(band.Rect.X >= 0 && band.Rect.XMax <= width && band.Rect.Y >= 0 && band.Rect.YMax <= height, $"band {band.Rect} outside {width}x{height}");
        Assert.True(band.Rect.YMax > height - 2f * text.FontSize, "not at the bottom");
        Assert.True(band.Rect.Height <= 0.25f * height, $"band {band.Rect.Height} px high in a {height} px window");
        // Room for the wrapped text: lines of the band's width at a generous glyph width.
        float perLine = text.Rect.Width / (0.6f * text.FontSize);
        // With 20 glyphs to a line, the 51 characters need 3 lines, or 3.6 font sizes of height.
        Assert.True(Math.Ceiling(Message.Length / perLine) * text.FontSize * 1.2f <= text.Rect.Height + 0.5f);
    }

    [Fact]
    public void It_shows_for_its_time_then_fades_and_leaves_the_draw_list()
    {
        using var world = new TestWorld(frameTime: 0.1f);
        world.Step();
        world.Runtime.Notice.Show(Message);

        // At 0.1 s a frame these 45 frames end at 4.5 s, still fully opaque; the next checks fall
        // at 5.5 s, during the fade, and 6.1 s, after it.
        world.Step(45);
        Assert.Equal(1f, world.Runtime.Notice.Opacity);
        Assert.NotNull(Notice(world.Runtime.Ui.BuildDrawList()));

        world.Step(10);
        Assert.InRange(world.Runtime.Notice.Opacity, 0.01f, 0.99f);

        world.Step(6);
        Assert.False(world.Runtime.Notice.IsShowing);
        Assert.Null(Notice(world.Runtime.Ui.BuildDrawList()));
    }

    [Fact]
    public void A_save_that_fails_during_play_raises_it()
    {
        using var world = new TestWorld();
        // A directory standing at the temporary file's path makes the write fail.
        Directory.CreateDirectory(world.Runtime.Prefs.TempPath);
        world.Runtime.Prefs.SetInt("gemcount", 10);

        world.Step();

        Assert.Equal(PreferencesStore.WriteFailedNotice, world.Runtime.Notice.Text);
        Assert.True(world.Runtime.Notice.IsShowing);
    }
}
