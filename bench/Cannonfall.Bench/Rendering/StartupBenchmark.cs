using System.Diagnostics;
using System.Globalization;
using Cannonfall.Desktop;
using Raylib_cs;

namespace Cannonfall.Bench.Rendering;

/// <summary>
/// Time from launching the game to the end of its first frame, against a bare raylib window (the same flags and size,
/// one cleared frame) launched the same way. Each is a fresh process, as a player starts it; they take turns, the
/// order swapping every round, so that drift in the machine's load hits both alike. A launch is timed from just before
/// the process is started to the moment its line saying the first frame is shown arrives on its standard output
/// ("First frame shown ..." from the game's log; "bare window: first frame shown" from this program). One launch of
/// each comes first and is not counted (the file cache). The game runs --frames 1 on one data folder, as a player
/// who has played before; every launch must exit 0 having printed its line. --until exit times each launch to its
/// exit instead (closing included), which also serves a build of the game without the line (--game DLL).
///
/// Run: xvfb-run -a -s "-screen 0 540x960x24" dotnet bench/Cannonfall.Bench/bin/Release/net10.0/Cannonfall.Bench.dll startup
///      [--runs 10] [--scene Menu] [--until frame|exit] [--game PATH/Cannonfall.Desktop.dll]
/// </summary>
public static class StartupBenchmark
{
    public const string BareLine = "bare window: first frame shown";
    private const string GameLine = "First frame shown";

    public static int Run(string[] args)
    {
        int runs = 10;
        string scene = GameAssembly.FirstScene;
        string? game = GameBuildOutput();
        bool toExit = false;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--scene": scene = args[i + 1]; break;
                case "--game": game = Path.GetFullPath(args[i + 1]); break;
                case "--until" when args[i + 1] is "frame" or "exit": toExit = args[i + 1] == "exit"; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine($"startup benchmark: no game to launch at '{game ?? DesktopOutput}': run `dotnet build src/Cannonfall.Desktop -c Release` first, or give --game");
            return 1;
        }
        if (DisplayGuard.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine($"startup benchmark: cannot open a window: {noDisplay}");
            return 1;
        }

        string bench = Path.Combine(AppContext.BaseDirectory, "Cannonfall.Bench.dll");
        string data = Path.Combine(Path.GetTempPath(), "cannonfall-startup-" + Environment.ProcessId);
        string[] gameArgs = [game, "--frames", "1", "--scene", scene, "--data-dir", data, "--seed", "1"];
        string[] bareArgs = [bench, "bare-window"];
        string? gameLine = toExit ? null : GameLine, bareLine = toExit ? null : BareLine;
        try
        {
            Launch(gameArgs, gameLine);
            Launch(bareArgs, bareLine);
            var gameTimes = new List<double>(runs);
            var bareTimes = new List<double>(runs);
            for (int round = 0; round < runs; round++)
            {
                if (round % 2 == 0)
                {
                    gameTimes.Add(Launch(gameArgs, gameLine));
                    bareTimes.Add(Launch(bareArgs, bareLine));
                }
                else
                {
                    bareTimes.Add(Launch(bareArgs, bareLine));
                    gameTimes.Add(Launch(gameArgs, gameLine));
                }
            }
            double g = Median(gameTimes), b = Median(bareTimes);
            Console.WriteLine($"launch to {(toExit ? "the exit after one frame" : "the end of the first frame")}, scene {scene}, {runs} launches each, "
                + $"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(all cores)"}");
            Console.WriteLine("| process | median ms | fastest - slowest ms |");
            Console.WriteLine("|---|---|---|");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| the game | {g:F0} | {gameTimes.Min():F0} - {gameTimes.Max():F0} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| bare raylib window | {b:F0} | {bareTimes.Min():F0} - {bareTimes.Max():F0} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game over bare (medians): {g / b:F2} x"));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
        return 0;
    }

    /// <summary>The game's own Release build folder, relative to the checkout: what `dotnet run` starts.</summary>
    private const string DesktopOutput = "src/Cannonfall.Desktop/bin/Release/net10.0/Cannonfall.Desktop.dll";

    /// <summary>The game as `dotnet run -c Release` starts it: the desktop project's own build output (compiled ahead
    /// of time there), found from this program's folder up to the checkout; not the copy beside this program, whose
    /// libraries are this project's plain ones.</summary>
    private static string? GameBuildOutput()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, DesktopOutput);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The bare window, run as its own process by <see cref="Run"/>.</summary>
    public static int RunBareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowRunner.WindowFlags);
        Raylib.InitWindow(540, 960, "bare window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.WriteLine(BareLine);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Milliseconds from starting <c>dotnet</c> with <paramref name="args"/> to its <paramref name="line"/>, or
    /// to its exit when <paramref name="line"/> is null.</summary>
    private static double Launch(string[] args, string? line)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        p.OutputDataReceived += (_, e) => { if (line is not null && e.Data?.StartsWith(line, StringComparison.Ordinal) == true) seen.TrySetResult(clock.Elapsed.TotalMilliseconds); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{string.Join(' ', args)} did not exit within a minute");
        }
        double exited = clock.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        if (line is null) seen.TrySetResult(exited);
        if (p.ExitCode != 0 || !seen.Task.IsCompleted)
            throw new InvalidOperationException($"{string.Join(' ', args)} exited {p.ExitCode} {(seen.Task.IsCompleted ? "" : $"without printing '{line}'")}");
        return seen.Task.Result;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
