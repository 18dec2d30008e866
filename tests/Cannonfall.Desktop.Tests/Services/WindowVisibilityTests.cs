namespace Cannonfall.Desktop.Tests.Services;

public sealed class WindowVisibilityTests
{
    [Theory]
    // (focused, minimised) frame by frame -> what the hide handler is told, in order
    [InlineData("FF FF FF", "")]                 // never had the focus (no window manager): shown throughout
    [InlineData("FF FT FF", "hidden shown")]     // minimised and back
    [InlineData("TF FF TF", "hidden shown")]     // lost the focus and got it back
    [InlineData("TF TT FT FF TF", "hidden shown")]
    [InlineData("TF TF TF", "")]
    public void Minimised_or_out_of_focus_after_having_it_hides_the_game(string frames, string told)
    {
        var window = new WindowVisibility();
        var said = new List<string>();
        window.ShownChanged += shown => said.Add(shown ? "shown" : "hidden");

        foreach (string f in frames.Split(' ')) window.Follow(focused: f[0] == 'T', minimised: f[1] == 'T');

        Assert.Equal(told, string.Join(' ', said));
        Assert.True(window.IsShown);
    }
}
