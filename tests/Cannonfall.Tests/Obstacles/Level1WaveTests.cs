/*
 * Plays whole waves on the real scene and checks the rules that tie shots, falling pieces, score,
 * panels and gems together. Level1Waves does the loading, aiming and tapping; the tests then step
 * the world and read the managers. Where a rule depends only on a number, the test writes the
 * set's ObstaclesCount or the static CannonController.totalBalls itself instead of playing up to
 * it. Wins are possible only once a wave has run for five seconds, so tests that need one let that
 * time pass first.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Obstacles;
using Cannonfall.Shooting;
using Cannonfall.Shop;

namespace Cannonfall.Tests.Obstacles;

/// <summary>
/// The waves on the real game scene "Level1" with real physics, played through the pointer where a player would:
/// release, falling and counting, win, loss, score, wave panel and label, gem award, layouts.
/// </summary>
public sealed class Level1WaveTests : IDisposable
{
    private readonly WaveWorld w = new();
    private readonly Level1Waves level;

    public Level1WaveTests() => level = new Level1Waves(w);

    public void Dispose() => w.Dispose();

    public static TheoryData<string> Layouts() => Level1Waves.LayoutNames();

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_set_stands_frozen_until_a_shot_reaches_it_and_then_every_piece_is_free(string layout)
    {
        level.Load(layout);
        // Positions are kept relative to the swinging board, if there is one, so that its movement
        // cancels out and only a piece's own movement counts.
        Dictionary<ObjectDestroy, Vector3> start = level.Pieces.ToDictionary(p => p, p => p.Transform.Position - Carrier(p));
        w.RunSeconds(2);
        foreach (var (piece, at) in start)
        {
            Assert.True(piece.GetComponent<PhysicsBody>()!.IsKinematic, $"{piece.SceneObject.Path} is frozen");
            Assert.True(Vector3.Distance(at, piece.Transform.Position - Carrier(piece)) < 1e-4f, $"{piece.SceneObject.Path} did not move");
        }

        ObjectDestroy target = start.Keys.MaxBy(p => p.Transform.Position.Y)!;
        Assert.True(level.ShootAt(target), "a ball reached the set");

        // The whole set has to be free, not just the piece that was hit.
        Assert.All(level.Pieces, p =>
        {
            PhysicsBody rb = p.GetComponent<PhysicsBody>()!;
            Assert.True(!rb.IsKinematic && rb.UseGravity && rb.Constraints == BodyConstraints.None, $"{p.SceneObject.Path} is free");
        });
        w.RunSeconds(1.5);
        // A piece that has already landed and been removed counts as moved. Exists is asked first,
        // so the position of a removed piece is not read.
        int moved = start.Keys.Count(p => !p.Exists() || Vector3.Distance(start[p], p.Transform.Position - Carrier(p)) > 0.05f);
        Assert.True(moved > 0, "the shot toppled something");
    }

    /// <summary>The swinging board's own move, which frozen pieces on it share.</summary>
    private static Vector3 Carrier(ObjectDestroy piece)
        => piece.Transform.Parent!.SceneObject.GetComponent<TableMovement>() is { } board ? board.Transform.Position : Vector3.Zero;

    [Fact]
    public void A_ball_without_its_trigger_bounces_off_a_frozen_piece_and_releases_nothing()
    {
        level.Load("Pyramid");
        ObjectDestroy piece = level.Pieces.First();
        Vector3 at = piece.Transform.Position;
        // The ball starts 3 m in front of the piece at 12 m/s and arrives after about a quarter of
        // a second, which leaves most of the second for the bounce.
        SceneObject ball = level.Ball(at + new Vector3(0, 0, -3f), new Vector3(0, 0, 12f), trigger: false);
        w.RunSeconds(1);

        Assert.All(level.Pieces, p => Assert.True(p.GetComponent<PhysicsBody>()!.IsKinematic));
        Assert.All(level.Pieces, p => Assert.False(p.isTriggered));
        Assert.Equal(at, piece.Transform.Position);
        Assert.True(!ball.Exists() || ball.Transform.Position.Z < at.Z, "the ball came back off the piece");
    }

    [Fact]
    public void A_piece_reaching_the_ground_lowers_the_count_shrinks_by_a_hundredth_and_goes_half_a_second_later()
    {
        level.Load("Tower");
        int count = level.Set.ObstaclesCount;
        // Taken before the shot, because a changed scale is how a landing is recognised below. The
        // dictionary also keeps pieces that are removed later, which level.Pieces leaves out.
        var scales = level.Pieces.ToDictionary(p => p, p => p.Transform.LocalScale);
        Assert.True(level.ShootAt(level.Pieces.MaxBy(p => p.Transform.Position.Y)!));

        ObjectDestroy? landed = null;
        Assert.True(w.Host.RunUntil(() => (landed = scales.Keys.FirstOrDefault(p => p.Exists() && p.Transform.LocalScale != scales[p])) is not null, 400),
            "a piece reached the ground");
        double at = w.Runtime.Time.Time;
        Assert.Equal(scales[landed!] - new Vector3(0.01f), landed!.Transform.LocalScale);
        Assert.True(level.Set.ObstaclesCount < count);

        Assert.True(w.Host.RunUntil(() => !landed.Exists(), 60));
        // Removal can only be seen at the end of a frame, so up to one frame of 1/60 s is allowed
        // on top of the half second; 1e-6 covers rounding.
        Assert.InRange(w.Runtime.Time.Time - at, 0.5 - 1e-6, 0.5 + 1.0 / 60 + 1e-6);
    }

    /// <summary>
    /// The label shows the score plus one: a last count of 4 gives "WAVE 5". For 3 and 15,
    /// multiples of three, the panel is hidden and no label is expected.
    /// </summary>
    [Theory]
    [InlineData(1, "WAVE 2")]
    [InlineData(3, null)]
    [InlineData(4, "WAVE 5")]
    [InlineData(15, null)]
    public void A_win_scores_the_pieces_standing_a_step_before_shows_it_on_the_label_and_hides_the_panel_at_multiples_of_three(int lastStanding, string? label)
    {
        level.Load("Pyramid");
        // Gets past the five seconds in which a cleared set does not win yet.
        w.RunSeconds(5.1);
        Assert.Equal("WAVE 1", level.WaveText);
        // The score is the count from before it fell to 0, so this value has to stand for some
        // frames before the set is cleared.
        level.Set.ObstaclesCount = lastStanding;
        w.Step(3);
        level.Set.ObstaclesCount = 0;
        w.Step(3);

        Assert.True(level.Game.winPanelOn);
        Assert.True(level.Game.winScreen!.ActiveSelf);
        Assert.Equal(10, CannonController.totalBalls);
        Assert.Equal(lastStanding, GroundCheck.levelscore);
        // A hidden panel takes its label with it.
        Assert.Equal(label is not null, level.WavePanel.ActiveSelf);
        if (label is not null) Assert.Equal(label, level.WaveText);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_cleared_set_wins_only_after_five_seconds_and_not_while_the_budget_is_negative(int budget, bool wins)
    {
        level.Load("Pyramid");
        w.RunSeconds(1);
        level.Set.ObstaclesCount = 0;
        CannonController.totalBalls = budget;
        // With the second already run this makes 4.5 s, still inside the waiting time.
        w.RunSeconds(3.5);
        Assert.False(level.Game.winPanelOn, "no win in the first five seconds of running time");

        // Another 60 frames lead to about 5.5 s. With a budget of 0 the win comes in that span;
        // with -1 the wait runs out and returns false.
        Assert.Equal(wins, w.Host.RunUntil(() => level.Game.winPanelOn, 60));
        if (wins) Assert.InRange(level.Ground.timeelapsed, 5f, 5f + 3f / 60f);
        Assert.False(level.Game.losePanelOn, "a count of exactly 0 is no loss either");
    }

    [Fact]
    public void The_eleventh_shot_loses_the_wave_in_the_next_frame_with_pieces_standing()
    {
        level.Load("Pyramid");
        // Over the stack, into the sky: nothing is hit.
        Vector2 sky = level.ScreenOf(new Vector3(0, 6f, 0));
        for (int shot = 1; shot <= 10; shot++) level.Tap(sky);
        Assert.Equal(0, CannonController.totalBalls);

        // The press is sent by hand because Tap runs two frames, and the state between them is
        // what matters here: the shot takes the budget to -1 in one frame and the loss follows in
        // the next. At 0, after the tenth shot, the wave is not lost yet.
        w.Host.Next(Engine.Input.InputEvent.Move(sky.X, sky.Y));
        w.Host.Next(Engine.Input.InputEvent.Down(sky.X, sky.Y));
        w.Step();
        Assert.Equal(-1, CannonController.totalBalls);
        Assert.False(level.Game.losePanelOn, "not in the frame of the shot");
        w.Step();
        Assert.True(level.Game.losePanelOn);
        Assert.True(level.Game.loseScreen!.ActiveSelf);
        Assert.True(GroundCheck.outOfBalls);
    }

    [Fact]
    public void Gems_are_paid_on_the_first_load_after_a_mid_wave_restart_and_after_a_win_but_never_after_a_loss()
    {
        level.Load();
        Assert.Equal(10, Gems());

        level.Tap(level.ScreenOf(new Vector3(0, 6f, 0)));
        // One ball is gone, so the restart that follows happens in the middle of a wave.
        Assert.Equal(9, CannonController.totalBalls);
        level.Game.RestartScene();
        w.Step(2);
        Assert.Equal(20, Gems());

        // A negative budget is the loss condition, so this loses the wave without firing the
        // remaining shots. The load after it pays nothing and the total stays at 20.
        CannonController.totalBalls = -1;
        w.Step();
        Assert.True(level.Game.losePanelOn);
        w.RunSeconds(1);
        level.PressButton(nameof(GameManager.RestartScene));
        w.Step();
        Assert.Equal(20, Gems());

        w.RunSeconds(5);
        level.Set.ObstaclesCount = 0;
        w.Step(3);
        Assert.True(level.Game.winPanelOn);
        level.PressButton(nameof(GameManager.RestartScene));
        w.Step();
        Assert.Equal(30, Gems());
        w.Step(2);
        Assert.Equal("30", w.Runtime.FindFirst<GemManager>()!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Reads the saved balance, not the label. The key comes from the registered GemManager, so a
    /// scene must have been loaded before.
    /// </summary>
    private int Gems() => w.Runtime.Prefs.GetInt(GemManager.instance!.gemkey);

    [Fact]
    public void Each_wave_switches_on_one_layout_drawn_afresh()
    {
        var seen = new HashSet<string>();
        level.Load();
        for (int wave = 0; wave < 8; wave++)
        {
            // The layouts are siblings under one parent, so the active children there are the
            // layouts now standing.
            List<SceneObject> shown = [.. level.Set.SceneObject.Transform.Parent!.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf)];
            Assert.Single(shown);
            Assert.Same(level.Set.SceneObject, shown[0]);
            Assert.Equal(level.Set.Obstacles.Length, level.Ground.childCount);
            seen.Add(shown[0].Name);
            level.Game.RestartScene();
            w.Step(2);
        }
        Assert.True(seen.Count >= 3, $"eight waves showed {string.Join(", ", seen)}");
    }

    [Fact]
    public void An_empty_layout_list_switches_nothing_on()
    {
        w.Runtime.LoadSceneNow(Level1Waves.Scene);
        // The picker draws in the first frame after loading, so the list is emptied before any
        // step. Level1Waves.Load would already have run that frame.
        level.Picker.obstacles.Clear();
        w.Step(3);

        Assert.False(ObjectStateManager.instance.Exists());
        Assert.Equal(0, level.Ground.childCount);
        Assert.Single(w.Host.Capture.Lines, l => l.Contains("no obstacle set is registered"));
    }
}
