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
}
