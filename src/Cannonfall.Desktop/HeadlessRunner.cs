using Cannonfall.Desktop.Autoplay;
using Cannonfall.Engine.Core;

namespace Cannonfall.Desktop;

/// <summary>--headless: runs the game without a window at a fixed 1/60 s per frame.</summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Frames a headless run takes when --frames is not given, so it always ends.</summary>
    public const long DefaultFrames = 600;

    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        ReplayScript? replay = options.ReplayFile is null ? null : ReplayScript.Load(options.ReplayFile);
        using GameRuntime runtime = GameLauncher.Create(options, ReplayScript.ReferenceWidth, ReplayScript.ReferenceHeight);
        long frames = options.Frames ?? DefaultFrames;
        AutoplayBot? bot = options.Autoplay ? new AutoplayBot(runtime, options.Seed) : null;
        for (long f = 1; f <= frames; f++)
        {
            if (replay is not null)
                foreach (var e in replay.For(f, runtime.Screen.Width, runtime.Screen.Height)) runtime.Input.Apply(e);
            bot?.BeforeFrame();
            runtime.RunFrame(FrameTime);
        }
        if (bot is not null) stdout.WriteLine($"autoplay: {bot.WavesWon} waves won, {bot.WavesLost} lost, {bot.Presses} presses");
        GameLauncher.CloseServices(runtime);
        int status = GameLauncher.SaveAtExit(runtime, stderr);
        if (options.DumpStateFile is { } dump) StateDump.Write(runtime, dump);
        return status;
    }
}
