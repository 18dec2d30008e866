/*
 * Checks the sound manager's single AudioSource in a running wave: its mute flag with the button
 * picture that mirrors it, and the clip it holds after a shot or a break. Input comes through
 * LevelHost taps and clicks, or as raw events where the exact frame matters. Clips are compared by
 * path with the manager's own arrays, so the sounds can be swapped without touching the tests.
 */
using System.Numerics;
using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.UI;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Flow;

public sealed class SoundManagerTests : IDisposable
{
    private const string MuteButton = "Canvas/HUD/MuteButton";
    private readonly LevelHost level = new();

    public void Dispose() => level.Dispose();

    /// <summary>
    /// Found again on each use, since a restart builds a new SoundManager object.
    /// </summary>
    private AudioSource Source => level.Object("SoundManager").GetComponent<AudioSource>()!;
    private string? MuteImage => level.Object(MuteButton).GetComponent<Image>()!.sprite?.Path;

    [Fact]
    public void The_mute_button_toggles_the_source_and_its_picture_and_twice_restores_both()
    {
        level.Step();
        Assert.False(Source.mute);
        Assert.Equal("ui/sound_on.png", MuteImage);

        level.Click(MuteButton);
        Assert.True(Source.mute);
        Assert.Equal("ui/sound_off.png", MuteImage);

        level.Click(MuteButton);
        Assert.False(Source.mute);
        Assert.Equal("ui/sound_on.png", MuteImage);
    }

    /// <summary>A player clicking again at once after TRY AGAIN: the press and its release both fall in the first frame
    /// of the wave, before any frame has run the scene's starts.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_on_the_mute_button_in_the_first_frame_of_a_wave_mutes(bool afterRestart)
    {
        // Both cases leave a scene that is loaded but whose starts have not run: the host's first
        // scene, or the one the step after RestartScene brings in.
        if (afterRestart)
        {
            level.Step();
            level.Manager.RestartScene();
            level.Step();
        }
        // Added after any restart, so it holds only lines logged from the click's frame on.
        var log = new CaptureLogSink();
        level.Runtime.Log.AddSink(log);
        Vector2 on = level.ScreenCentreOf(MuteButton);

        // All three events are queued before the one step, so move, press and release land in the
        // same frame.
        level.Host.Next(InputEvent.Move(on.X, on.Y));
        level.Host.Next(InputEvent.Down(on.X, on.Y));
        level.Host.Next(InputEvent.Up(on.X, on.Y));
        level.Step();

        Assert.True(Source.mute);
        Assert.Equal("ui/sound_off.png", MuteImage);
        Assert.DoesNotContain(log.Lines, l => l.Contains("SoundManager"));
    }

    [Fact]
    public void Every_shot_plays_one_of_the_shot_sounds_and_both_come_up()
    {
        level.Step();
        var played = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            level.Tap(level.TablePoint);
            // Read after each tap, because the next shot replaces the clip.
            played.Add(Source.clip!.Path);
        }
        // Set equality works both ways: nothing but shot sounds was played, and none of them was
        // left out.
        Assert.Equal(level.Sound.cannonAudio.Select(c => c.Path).ToHashSet(), played);
        Assert.True(played.Count >= 2);
    }

    [Fact]
    public void A_break_plays_one_of_the_break_sounds_and_cuts_the_shot()
    {
        level.Step();
        level.Tap(level.TablePoint);
        Assert.Contains(Source.clip!.Path, level.Sound.cannonAudio.Select(c => c.Path));

        // Called directly, so the test needs no ball to hit a box.
        level.Sound.BreakBoxAudio();

        // The same source now holds a break clip in place of the shot's, which is how the shot is
        // cut off.
        Assert.Contains(Source.clip!.Path, level.Sound.breakAudio.Select(c => c.Path));
        Assert.True(level.Sound.breakAudio.Length >= 2);
    }

    [Fact]
    public void The_mute_state_is_not_kept_across_a_restart()
    {
        level.Step();
        // This is the wave's own button; unlike the switch in the settings, its mute ends with the
        // wave.
        level.Click(MuteButton);
        level.Manager.RestartScene();
        level.Step(2);

        Assert.False(Source.mute);
        Assert.Equal("ui/sound_on.png", MuteImage);
    }
}
