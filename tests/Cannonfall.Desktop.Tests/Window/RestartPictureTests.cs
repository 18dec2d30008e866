using System.Globalization;
using System.Runtime.CompilerServices;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Obstacles;
using Cannonfall.Shop;

namespace Cannonfall.Desktop.Tests.Window;

/// <summary>
/// The window's loop never draws a wave that is loaded but not started: the frame that ends with a restart's load keeps
/// the last picture, and the next one, the new wave's first, shows its stack on the table and the gems counted.
/// </summary>
public sealed class RestartPictureTests : IDisposable
{
    private readonly GameFolder games = new("restart");

    public void Dispose() => games.Dispose();

    private static string ReplayFile(string name, [CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "tools", "replays", name));

    /// <summary>How the wave is restarted: a call at the start of a frame (no replay), or a replay whose player presses
    /// the button (NEXT WAVE after a won wave, TRY AGAIN out of balls); the frame whose end runs the load; the seed.</summary>
    public static TheoryData<string, string?, long, int> Restarts => new()
    {
        { "a restart called in play", null, 40, 5 },
        { "NEXT WAVE pressed after a won wave", "restart.replay", 379, 3 },
        { "TRY AGAIN tapped out of balls", "try-again.replay", 1000, 3 },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void Every_picture_after_a_restart_shows_the_new_wave_started_with_its_stack_and_its_gems(string how, string? replay, long restartAt, int seed)
    {
        long lastFrame = restartAt + 20;
        var pictures = new List<(long Frame, bool StackShown, string GemLabel, int Gems, ObjectStateManager? Set)>();
        var window = new WindowWithoutDisplay
        {
            OnFrame = (frame, _) =>
            {
                if (replay is null && frame == restartAt) GameManager.instance!.RestartScene();
            },
            OnDraw = (frame, runtime) =>
            {
                ObjectStateManager? set = ObjectStateManager.instance;
                GemManager gems = runtime.FindFirst<GemManager>()!;
                pictures.Add((frame, set.Exists() && set!.SceneObject.ActiveInHierarchy, gems.GetComponent<Text>()!.text,
                    runtime.Prefs.GetInt(gems.gemkey), set));
            },
        };
        var options = new LaunchOptions
        {
            Scene = GameAssembly.GameScene,
            Seed = seed,
            SeedGiven = true,
            Frames = lastFrame,
            ReplayFile = replay is null ? null : ReplayFile(replay),
            DataDirectory = Path.Combine(games.Path, "data"),
        };

        using (GameSession session = GameSession.Open(options, replay is null ? null : GameSession.ReadReplay(options, followsSize: false),
                   window.Width, window.Height, window))
            Assert.Equal(0, WindowLoop.Run(session, window, null, TextWriter.Null));

        // What the player sees, frame by frame: never a wave without its stack or with a gem label that is not the count.
        Assert.All(pictures, p => Assert.True(p.StackShown && p.GemLabel == p.Gems.ToString(CultureInfo.InvariantCulture),
            $"{how}, frame {p.Frame}: stack shown {p.StackShown}, gem label \"{p.GemLabel}\" with {p.Gems} gems"));
        Assert.Equal([restartAt], window.Skipped);
        Assert.Equal(lastFrame - 1, pictures.Count);
        Assert.DoesNotContain(pictures, p => p.Frame == restartAt);
        var after = pictures.Single(p => p.Frame == restartAt + 1);
        Assert.NotSame(pictures.Single(p => p.Frame == restartAt - 1).Set, after.Set);
        Assert.True(after.Gems > 0, $"{how}: the new wave starts with {after.Gems} gems");
    }
}
