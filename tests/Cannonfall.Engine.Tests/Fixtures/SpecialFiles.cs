using System.Diagnostics;

namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>Things that can sit where the game expects a file of its own: pipes, links to devices, unreadable files.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public static class SpecialFiles
{
    public static void MakePipe(string path)
    {
        using Process p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>True when a file without read permission really cannot be read here (not so for root).</summary>
    public static bool PermissionsHold { get; } = Probe();

    private static bool Probe()
    {
        string path = Path.Combine(Path.GetTempPath(), "cannonfall-perm-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "x");
        try
        {
            File.SetUnixFileMode(path, UnixFileMode.None);
            File.ReadAllBytes(path);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        finally
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Delete(path);
        }
    }

    /// <summary>Runs <paramref name="work"/> on another thread and fails the test, instead of hanging it, if it has not returned in time.</summary>
    public static T WithinSeconds<T>(double seconds, Func<T> work)
    {
        Task<T> task = Task.Run(work);
        if (!task.Wait(TimeSpan.FromSeconds(seconds))) Assert.Fail($"still waiting after {seconds} s");
        return task.Result;
    }
}
