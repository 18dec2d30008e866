using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Cannonfall.TestSupport;

/// <summary>
/// The real game-data server, as its program starts, in a process of its own on a free loopback port, storing into
/// a SQLite file in a folder of the caller's. It accepts <see cref="AttributionKey"/> (the game's default key, as
/// the game's appsettings.json has it) and has rate limiting off.
/// </summary>
public sealed partial class DataServerProcess : IDisposable
{
    private readonly Process process;

    private DataServerProcess(Process process, Uri baseUrl, string dataDirectory)
    {
        this.process = process;
        BaseUrl = baseUrl;
        DataDirectory = dataDirectory;
    }

    public Uri BaseUrl { get; }
    public string DataDirectory { get; }
    public string DatabasePath => Path.Combine(DataDirectory, "gamedata.db");

    /// <summary>The built server program (the test project builds it and records where).</summary>
    public static string Program =>
        typeof(DataServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DataServerAssembly").Value!;

    public static DataServerProcess Start(string dataDirectory, string attributionKey)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["exec", Program, "--urls", "http://127.0.0.1:0", $"--DataServer:DataDirectory={dataDirectory}",
                     $"--DataServer:AttributionKeys:0={attributionKey}", "--DataServer:RateLimit:PermitsPerSecond=0"])
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new List<string>();
        void Read(string? line)
        {
            if (line is null) return;
            lock (output) output.Add(line);
            if (Listening().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        }
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            lock (output) throw new InvalidOperationException("the data server did not start: " + string.Join(" | ", output));
        }
        return new DataServerProcess(process, listening.Task.Result, dataDirectory);
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
