/*
 * Drives the game headlessly through WaveWorld and checks what the ground check, the managers and
 * the wallet do with the ball budget and the count of standing pieces. A test calls Load, which
 * sets the budget, loads the fixture scene and runs its first frame. It then writes
 * ObstaclesCount, totalBalls or levelscore directly, steps some frames and reads back the screens,
 * labels and statics. Those statics are process-wide, so values meant to survive the scene's start
 * must be written after Load, and values the start should react to before it.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Obstacles;
using Cannonfall.Shooting;
using Cannonfall.Shop;

namespace Cannonfall.Tests.Obstacles;

/// <summary>
/// Win, loss, score, wave label and gem award, on the WaveOrder fixture (the ground check first in the file, the
/// wallet and the layout picker last). Frames are 1/32 s: the 5 s mark falls exactly on a frame boundary (frame 160),
/// and every frame runs at least one physics step, so the step right after the mark is seen.
/// </summary>
public sealed class WaveOutcomeTests : IDisposable
{
    private const float Frame = 1f / 32f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// world, and with it freshly reset statics.
    /// </summary>
    private readonly WaveWorld w = new(frameTime: Frame);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The budget is set before the scene loads because the gem award paid at the start depends on
    /// it. The single step lets the scene's start logic run, so callers continue from frame 1.
    /// </summary>
    private GroundCheck Load(int budget = 15)
    {
        CannonController.totalBalls = budget;
        w.Runtime.LoadSceneNow(WaveWorld.Fixture("WaveOrder.json"));
        w.Step();
        return w.Find<GroundCheck>();
    }

    private GameManager Game => GameManager.instance!;

    /// <summary>
    /// Looked up on each use, because a test that loads the scene twice must reach the set of the
    /// second load.
    /// </summary>
    private ObjectStateManager Set => ObjectStateManager.instance!;

    [Fact]
    public void The_layout_picked_on_start_is_the_one_the_ground_check_counts()
    {
        GroundCheck ground = Load();

        ObjectStateManager set = Set;
        Assert.True(set.SceneObject.ActiveSelf);
        Assert.Equal(set.Obstacles.Length, ground.childCount);
        Assert.True(ground.childCount is 3 or 5, $"{ground.childCount} pieces");
        // One entry is left in the picker's list and it is switched off, so it cannot be the
        // active set checked above.
        var picker = w.Find<RandomObstacleInstantiate>();
        Assert.Single(picker.obstacles);
        Assert.False(picker.obstacles[0].ActiveSelf, "only one layout is switched on");
    }

    [Fact]
    public void Start_hides_both_screens_shows_the_wave_panel_and_resets_the_score()
    {
        // Leftovers of an earlier wave are planted first; otherwise the zero and the false below
        // would hold even if the start reset nothing.
        GroundCheck.levelscore = 7;
        GroundCheck.outOfBalls = true;
        Load();

        Assert.False(Game.winScreen!.ActiveSelf);
        Assert.False(Game.loseScreen!.ActiveSelf);
        Assert.True(w.Object("WavePanel").ActiveSelf);
        Assert.Equal(0, GroundCheck.levelscore);
        Assert.False(GroundCheck.outOfBalls);
        Assert.Equal("WAVE 1", w.Object("WaveLabel").GetComponent<Text>()!.text);
        Assert.Equal("sand", w.Object("Ground").GetComponent<MeshRenderer>()!.material!.name);
    }

    [Fact]
    public void A_cleared_set_wins_at_the_first_physics_step_after_five_seconds_of_running_time()
    {
        GroundCheck ground = Load();
        Set.ObstaclesCount = 0;
        // Load has already run frame 1. The limit of 400 frames is 12.5 s, far enough past the
        // mark to end the loop if no win comes.
        int frame = 1;
        int? won = null;
        float elapsedBefore = 0f;
        while (won is null && frame < 400)
        {
            // Read before the step, since this is the time already elapsed when the frame's
            // physics runs. The comparison is strict: 160 frames of 1/32 s give exactly 5, which
            // is not yet enough.
            elapsedBefore = ground.timeelapsed;
            double stepsBefore = w.Runtime.Time.PhysicsTime;
            w.Step();
            frame++;
            bool stepped = w.Runtime.Time.PhysicsTime > stepsBefore;
            if (Game.winPanelOn) won = frame;
            else Assert.False(stepped && elapsedBefore > GroundCheck.NoWinBefore, $"no win at frame {frame} although a step ran after {elapsedBefore} s");
        }

        Assert.NotNull(won);
        Assert.True(elapsedBefore > 5f && elapsedBefore <= 5f + Frame, $"won with {elapsedBefore} s elapsed");
        Assert.True(Game.winScreen!.ActiveSelf);
        Assert.Equal(GroundCheck.BudgetAfterWin, CannonController.totalBalls);
    }

    /// <summary>
    /// A win needs a budget of zero or more and a count of zero or less. A loss needs a budget
    /// below zero and a count other than zero, so (-1, -1) loses while (-1, 0) decides nothing.
    /// Only a win changes the budget.
    /// </summary>
    [Theory]
    [InlineData(3, 0, true, false)]
    [InlineData(0, 0, true, false)]
    [InlineData(5, -2, true, false)]
    [InlineData(-1, 0, false, false)]
    [InlineData(-1, 2, false, true)]
    [InlineData(-1, -1, false, true)]
    [InlineData(4, 2, false, false)]
    public void Budget_and_count_decide_the_wave(int budget, int count, bool win, bool loss)
    {
        Load();
        // Runs past the five-second mark first, so that the budget and count alone decide the
        // result.
        w.RunSeconds(5.5);
        CannonController.totalBalls = budget;
        Set.ObstaclesCount = count;
        w.Step(4);

        Assert.Equal(win, Game.winPanelOn);
        Assert.Equal(win, Game.winScreen!.ActiveSelf);
        Assert.Equal(loss, Game.losePanelOn);
        Assert.Equal(loss, Game.loseScreen!.ActiveSelf);
        Assert.Equal(loss, GroundCheck.outOfBalls);
        Assert.Equal(win ? GroundCheck.BudgetAfterWin : budget, CannonController.totalBalls);
    }

    [Fact]
    public void The_loss_comes_in_the_frame_after_the_budget_goes_below_zero_with_pieces_standing()
    {
        Load();
        // Ten frames are about 0.3 s, which shows that a loss, unlike a win, does not wait for the
        // five seconds.
        w.Step(10);
        CannonController.totalBalls = -1;
        Assert.False(Game.losePanelOn);
        w.Step();
        Assert.True(Game.losePanelOn);
        Assert.True(GroundCheck.outOfBalls);

        // The last pieces falling later cannot turn it into a win.
        Set.ObstaclesCount = 0;
        // Six more seconds pass the mark, so it is the earlier loss and not the clock that holds
        // the win back.
        w.RunSeconds(6);
        Assert.False(Game.winPanelOn);
    }

    [Fact]
    public void A_win_scores_the_count_of_the_step_before_and_a_count_below_zero_after_it_takes_nothing_off()
    {
        Load();
        w.RunSeconds(5.5);
        Set.ObstaclesCount = 1;
        // Two frames give the physics at least one step that sees a count of 1 before it drops to
        // 0; that remembered 1 becomes the score.
        w.Step(2);
        Set.ObstaclesCount = 0;
        w.Step(2);
        Assert.True(Game.winPanelOn);
        Assert.Equal(1, GroundCheck.levelscore);
        Assert.Equal("WAVE 2", w.Object("WaveLabel").GetComponent<Text>()!.text);
        Assert.True(w.Object("WavePanel").ActiveSelf);

        // A piece landing again after the win takes the count below zero; the score and the label stay.
        Set.ObstaclesCount = -1;
        w.Step(8);
        Assert.Equal(1, GroundCheck.levelscore);
        Assert.Equal("WAVE 2", w.Object("WaveLabel").GetComponent<Text>()!.text);

        // Pieces that land in the same step are all scored.
        Load();
        // The reload has set the score back to 0, so the 2 expected below comes from this wave
        // alone.
        w.RunSeconds(5.5);
        Set.ObstaclesCount = 2;
        w.Step(2);
        Set.ObstaclesCount = -1;
        // The count falls from 2 to -1, a difference of 3, yet only the 2 pieces that were
        // standing are scored.
        w.Step(4);
        Assert.Equal(2, GroundCheck.levelscore);
    }

    /// <summary>
    /// The rows 0, 33 and -3 are multiples of three outside the range, so the panel stays visible
    /// for them.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(18, false)]
    [InlineData(30, false)]
    [InlineData(33, true)]
    [InlineData(-3, true)]
    public void The_wave_panel_hides_when_the_score_is_a_multiple_of_three_from_three_to_thirty(int score, bool shown)
    {
        Load();
        // Set after Load because the start of the scene clears the score.
        GroundCheck.levelscore = score;
        w.Step(3);
        Assert.Equal(shown, w.Object("WavePanel").ActiveSelf);
    }

    [Theory]
    [InlineData(0, "WAVE 1")]
    [InlineData(1, "WAVE 2")]
    [InlineData(41, "WAVE 42")]
    [InlineData(-3, "WAVE -2")]
    public void The_wave_label_shows_the_score_plus_one(int score, string text)
    {
        Load();
        GroundCheck.levelscore = score;
        w.Step();
        Assert.Equal(text, w.Object("WaveLabel").GetComponent<Text>()!.text);
    }

    /// <summary>
    /// A budget of exactly 0 still pays; -1 does not. The award is 10 gems on top of the stored 25,
    /// and it must agree in the saved value, the wallet, the label and the log.
    /// </summary>
    [Theory]
    [InlineData(15, true)]
    [InlineData(10, true)]
    [InlineData(4, true)]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void The_gem_award_depends_on_the_budget_the_previous_wave_left(int budget, bool paid)
    {
        w.Runtime.Prefs.SetInt("gemcount", 25);
        Load(budget);

        Assert.Equal(paid ? 35 : 25, w.Runtime.Prefs.GetInt("gemcount"));
        Assert.Equal(paid ? 35 : 25, GemManager.instance!.gemcount);
        Assert.Equal(paid ? "35" : "25", w.Object("GemLabel").GetComponent<Text>()!.text);
        Assert.Equal(paid ? 1 : 0, w.Host.Capture.Count(l => l == "Wave award paid: 10 gems (35 in all)"));
    }

    /// <summary>
    /// The first row has room for only 7 of the 10 gems and ends at the maximum. The last row shows
    /// that a negative count is simply added to: -30 + 10 = -20, with no floor at zero.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_640, 2_147_483_647)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-30, -20)]
    public void The_gem_award_stops_at_the_largest_count_instead_of_wrapping(int stored, int after)
    {
        w.Runtime.Prefs.SetInt("gemcount", stored);
        Load();

        Assert.Equal(after, w.Runtime.Prefs.GetInt("gemcount"));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Object("GemLabel").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_award_display_shows_from_the_first_frame_for_its_time()
    {
        Load();
        SceneObject award = w.Object("GemAward");
        Assert.True(award.ActiveSelf);
        // Together with the frame run by Load, the two checks place the end of the display between
        // about 1.43 s and 1.63 s.
        w.RunSeconds(1.4);
        Assert.True(award.ActiveSelf);
        w.RunSeconds(0.2);
        Assert.False(award.ActiveSelf);
    }

    [Fact]
    public void No_award_display_without_an_award()
    {
        Load(budget: -1);
        Assert.False(w.Object("GemAward").ActiveSelf);
    }
}
