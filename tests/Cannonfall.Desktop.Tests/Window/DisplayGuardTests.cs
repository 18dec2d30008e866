/*
 * Checks that a display that is missing or cannot be opened is reported as text. The tests go from
 * DisplayGuard.Probe alone, to WindowRunner.Run given a probe result, to the built program run as
 * a child process. The two that need Linux return at once elsewhere and so pass there.
 */
using System.Diagnostics;

namespace Cannonfall.Desktop.Tests.Window;

public sealed class DisplayGuardTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_DISPLAY_the_guard_says_so(string? display)
        => Assert.StartsWith("DISPLAY is not set", DisplayGuard.Probe(display));

    [Fact]
    public void A_display_nobody_serves_cannot_be_opened()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal("cannot open X display ':917'", DisplayGuard.Probe(":917"));
    }

    [Fact]
    public void The_window_mode_stops_with_the_reason_before_touching_raylib()
    {
        var stderr = new StringWriter();
        var options = new LaunchOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "cf-unused") };
        // The probe is handed in as the last argument, so the refusal comes out the same on a
        // machine that has a display.
        int code = WindowRunner.Run(options, new StringWriter(), stderr, () => "DISPLAY is not set (start Xvfb or run under xvfb-run, or use --headless)");
        Assert.Equal(1, code);
        Assert.Equal("cannonfall: cannot open a window: DISPLAY is not set (start Xvfb or run under xvfb-run, or use --headless)", stderr.ToString().Trim());
    }

    /// <summary>Without the guard raylib would crash the process (exit 139); the real program must exit 1 with one clear line.</summary>
    [Fact]
    public void The_program_without_a_display_exits_1_with_a_message_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        string dll = Path.Combine(AppContext.BaseDirectory, "Cannonfall.Desktop.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "cf-" + Guid.NewGuid().ToString("N")));
        // The child inherits this process's environment, so DISPLAY is taken out of the child's
        // copy only.
        start.Environment.Remove("DISPLAY");
        using Process p = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full error pipe would never exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("cannonfall: cannot open a window: DISPLAY is not set", err);
    }
}
