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

    [Fact]
    public void Every_picture_after_a_restart_shows_the_new_wave_started_with_its_stack_and_its_gems()
    {
        const long restartAt = 40, lastFrame = 60;
        var pictures = new List<(long Frame, bool StackShown, string GemLabel, int Gems, ObjectStateManager? Set)>();
        var window = new WindowWithoutDisplay
        {
            OnFrame = (frame, _) =>
            {
                if (frame == restartAt) GameManager.instance!.RestartScene();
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
            Seed = 5,
            SeedGiven = true,
            Frames = lastFrame,
            DataDirectory = Path.Combine(games.Path, "data"),
        };

        using (GameSession session = GameSession.Open(options, null, window.Width, window.Height, window))
            Assert.Equal(0, WindowLoop.Run(session, window, null, TextWriter.Null));

        Assert.Equal([restartAt], window.Skipped);
        Assert.Equal(lastFrame - 1, pictures.Count);
        Assert.DoesNotContain(pictures, p => p.Frame == restartAt);
        // The first wave's first picture is frame 1, after its start; the restart pays the next wave's gems on load.
        Assert.All(pictures, p => Assert.True(p.StackShown && p.GemLabel == p.Gems.ToString(System.Globalization.CultureInfo.InvariantCulture),
            $"frame {p.Frame}: stack shown {p.StackShown}, gem label \"{p.GemLabel}\" with {p.Gems} gems"));
        var after = pictures.Single(p => p.Frame == restartAt + 1);
        Assert.NotSame(pictures.Single(p => p.Frame == restartAt - 1).Set, after.Set);
        Assert.Equal(20, after.Gems);
    }
}
