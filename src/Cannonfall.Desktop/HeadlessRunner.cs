using Cannonfall.Engine.Hosting;

namespace Cannonfall.Desktop;

/// <summary>--headless: runs the game without a window at a fixed 1/60 s per frame (or the frame times of a replay
/// that carries them), on a 540 x 960 screen unless the replay gives another size.</summary>
public static class HeadlessRunner
{
    /// <summary>Seconds each frame lasts.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>Frames a headless run takes when neither --frames nor the replay's end says, so it always ends.</summary>
    public const long DefaultFrames = 600;

    /// <summary>Runs the session the options describe; returns the exit code (see <see cref="GameSession.Finish"/>).</summary>
    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ReplayScript? replay = GameSession.ReadReplay(options, followsSize: true);
        (int width, int height) = replay?.StartSize ?? (ReplayScript.DefaultWidth, ReplayScript.DefaultHeight);
        using GameSession session = GameSession.Open(options, replay, width, height);
        long frames = session.FrameLimit ?? DefaultFrames;
        for (long f = 1; f <= frames; f++) session.Driver.RunFrame(FrameTime);
        if (session.Bot is { } bot) stdout.WriteLine($"autoplay: {bot.WavesWon} waves won, {bot.WavesLost} lost, {bot.Presses} presses");
        return session.Finish(stderr);
    }
}
