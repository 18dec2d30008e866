/*
 * Checks how the command line takes a window size and a screenshot name, both through
 * CommandLine.ParseWindow alone and through a whole CommandLine.Run. ParseWindow returns null for
 * an accepted size, which it leaves in its out parameters, and otherwise the reason for refusing
 * it. The tests of Run pass in their own writers, so they can check the exit code and the error
 * text together.
 */
namespace Cannonfall.Desktop.Tests.Window;

public sealed class WindowOptionTests
{
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1080X1920", 1080, 1920)]
    [InlineData("270x480", 270, 480)]
    public void A_size_like_WxH_is_accepted(string text, int w, int h)
    {
        Assert.Null(CommandLine.ParseWindow(text, out int width, out int height));
        Assert.Equal((w, h), (width, height));
    }

    /// <summary>
    /// Each limit is tried one pixel short on one side only: 269x480 fails by its width and 270x479
    /// by its height. 0x0 does parse, so it is refused for being small and not as malformed text.
    /// </summary>
    [Theory]
    [InlineData("540", "is not a size")]
    [InlineData("540x", "is not a size")]
    [InlineData("x960", "is not a size")]
    [InlineData("540x960x2", "is not a size")]
    [InlineData("-540x960", "is not a size")]
    [InlineData("540 x 960", "is not a size")]
    [InlineData("wide", "is not a size")]
    [InlineData("269x480", "smaller than the smallest window, 270x480")]
    [InlineData("270x479", "smaller than the smallest window, 270x480")]
    [InlineData("0x0", "smaller than the smallest window")]
    [InlineData("99999x960", "larger than any screen")]
    public void A_size_that_does_not_parse_or_is_too_small_is_refused_with_the_reason(string text, string reason)
        => Assert.Contains(reason, CommandLine.ParseWindow(text, out _, out _));

    [Fact]
    public void The_command_line_refuses_a_bad_window_size_before_opening_anything()
    {
        // Run puts the option's name in front of the reason that ParseWindow gives, and the exit
        // code is 2.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(["--window", "200x300", "--data-dir", Path.Combine(Path.GetTempPath(), "cf-unused")], stdout, stderr);
        Assert.Equal(2, code);
        Assert.Contains("cannonfall: --window: 200x300 is smaller than the smallest window, 270x480", stderr.ToString());
    }

    [Fact]
    public void A_screenshot_must_be_a_png_file()
    {
        var stderr = new StringWriter();
        int code = CommandLine.Run(["--screenshot", "shot.jpg", "--data-dir", Path.Combine(Path.GetTempPath(), "cf-unused")], new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.Contains("--screenshot", stderr.ToString());
        Assert.Contains(".png", stderr.ToString());
    }
}
