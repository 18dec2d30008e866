using System.Diagnostics;

namespace Cannonfall.Desktop.Tests;

/// <summary>The built executable in a process of its own, as a player starts it (the game's statics start fresh).</summary>
public static class GameProcess
{
    /// <summary>Starts the game with <paramref name="args"/>, standard output and error redirected.</summary>
    public static Process Start(params string[] args)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cannonfall.Desktop.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>Runs the game with <paramref name="args"/> to its end (failing the test after two minutes): exit code, output, errors.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        using Process p = Start(args);
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
