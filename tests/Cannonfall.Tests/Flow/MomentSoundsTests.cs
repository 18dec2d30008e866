/*
 * Plays the Menu and Level1 scenes through a LevelHost whose audio service is RecordingAudio,
 * which makes no sound and logs each request. The tests drive the game by taps, scene loads and
 * forced wins or losses, then read the log for which clips played, how often, how loud and whether
 * they were stopped. Voice numbers tie the log together: the number Play hands out is the one that
 * later volume changes and stops refer to.
 */
using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Cannonfall.Flow;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Flow;

/// <summary>The win and loss jingles, the clicks and the ambient loop, heard through a player that writes down what it is asked.</summary>
public sealed class MomentSoundsTests : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body runs, so the prepare callback there can already
    /// register it.
    /// </summary>
    private readonly RecordingAudio audio = new();
    private readonly LevelHost game;

    public MomentSoundsTests() => game = new LevelHost("Menu", prepare: r => r.Services.Register<IAudioPlayer>(audio));

    public void Dispose() => game.Dispose();

    private sealed class RecordingAudio : IAudioPlayer
    {
        /// <summary>
        /// Clip, volume and loop flag as they were when the play began; later SetVolume calls
        /// change only Volumes.
        /// </summary>
        public readonly List<(string Clip, float Volume, bool Loop)> Played = [];
        public readonly HashSet<int> Stopped = [];
        public readonly Dictionary<int, float> Volumes = [];

        /// <summary>
        /// The voice number is the count after adding, so numbers start at 1 and voice n is
        /// Played[n - 1].
        /// </summary>
        public int Play(AudioClip clip, float volume, bool loop)
        {
            Played.Add((clip.Path, volume, loop));
            Volumes[Played.Count] = volume;
            return Played.Count;
        }

        public void Stop(int voice) => Stopped.Add(voice);
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        /// <summary>
        /// A voice counts as playing until Stop is called on it; a one-shot clip does not run out
        /// by itself here.
        /// </summary>
        public bool IsPlaying(int voice) => !Stopped.Contains(voice);
        public int Count(string clip) => Played.Count(p => p.Clip == clip);
        /// <summary>
        /// Gives the voice of the clip's first play, or 0 if it was never played: FindIndex returns
        /// -1 then, and a clip logged second has index 1 and voice 2.
        /// </summary>
        public int Voice(string clip) => Played.FindIndex(p => p.Clip == clip) + 1;
    }

    /// <summary>
    /// Goes from the menu into the wave by the play button; the closing assertion keeps a test from
    /// going on in the wrong scene.
    /// </summary>
    private void ToWave()
    {
        game.Step();
        game.TapElement("Canvas/PlayButton");
        game.Step(2);
        Assert.Equal("Level1", game.Runtime.ActiveSceneName);
    }

    [Fact]
    public void The_ambient_loop_starts_once_for_the_run_quietly_and_a_click_that_changes_scene_is_heard_to_its_end()
    {
        game.Step();
        var (_, volume, loop) = Assert.Single(audio.Played, p => p.Clip == "sounds/ambience.wav");
        Assert.True(loop);
        Assert.InRange(volume, 0.05f, 0.5f);

        ToWave();
        // A second load of the game scene, so a loop started per scene would be counted more than
        // once below.
        game.Runtime.LoadSceneNow(LevelHost.GameScene);
        game.Step(3);

        Assert.Equal(1, audio.Count("sounds/ambience.wav"));
        Assert.Equal(1, audio.Count("sounds/click.wav"));
        // Means something only because the count above is 1: for a clip never played, Voice gives
        // 0, which is not in Stopped either.
        Assert.DoesNotContain(audio.Voice("sounds/click.wav"), audio.Stopped);
        Assert.DoesNotContain(audio.Voice("sounds/ambience.wav"), audio.Stopped);
        var all = new List<MomentSounds>();
        game.Runtime.FindAll(all);
        Assert.Same(MomentSounds.instance, Assert.Single(all));
    }

    [Fact]
    public void Only_a_players_click_clicks()
    {
        game.Step();
        // Click works the button without the click sound, while TapElement below goes the player's
        // way and is heard.
        game.Click("Canvas/SettingsButton");
        game.Step();
        Assert.Equal(0, audio.Count("sounds/click.wav"));
        game.TapElement("Canvas/SettingsPanel/Card/CloseButton");
        Assert.Equal(1, audio.Count("sounds/click.wav"));
    }

    [Fact]
    public void A_won_and_a_lost_wave_each_play_their_jingle_once_beside_the_sound_managers_own_source()
    {
        ToWave();
        // Gets past the first five seconds of the run, in which no wave is won.
        game.RunSeconds(5.2);
        Cannonfall.Obstacles.ObjectStateManager.instance!.ObstaclesCount = 0;
        game.Step(60);
        Assert.Equal(1, audio.Count("sounds/win.wav"));
        // The sound manager's own source was given no clip, so the jingle went through another
        // one.
        Assert.Null(game.Sound.GetComponent<AudioSource>()!.clip);

        game.Runtime.LoadSceneNow(LevelHost.GameScene);
        game.Step(2);
        CannonController.totalBalls = -1;
        game.Step(60);
        Assert.Equal(1, audio.Count("sounds/lose.wav"));
        Assert.Equal(1, audio.Count("sounds/win.wav"));
    }

    [Fact]
    public void Every_sound_of_its_own_follows_the_sound_managers_mute()
    {
        ToWave();
        // Read once and used through the scene loads below, since the loop keeps its one voice for
        // the whole run.
        int ambience = audio.Voice("sounds/ambience.wav");
        game.TapElement("Canvas/HUD/MuteButton");
        game.Step();
        // Muting sets the running voice's volume to 0.
        Assert.Equal(0f, audio.Volumes[ambience]);

        // The press that switches sound on again is made while it is off: its click is silent.
        game.TapElement("Canvas/HUD/MuteButton");
        game.Step();
        Assert.Equal(0f, audio.Played.FindLast(p => p.Clip == "sounds/click.wav").Volume);
        Assert.True(audio.Volumes[ambience] > 0f);

        // The settings panel's switch holds for the rest of the run: the next wave starts muted, and so do these.
        game.Runtime.LoadSceneNow("Menu");
        game.Step();
        game.TapElement("Canvas/SettingsButton");
        game.TapElement("Canvas/SettingsPanel/Card/Sound/MuteButton");
        game.Runtime.LoadSceneNow(LevelHost.GameScene);
        game.Step(2);
        Assert.True(SoundManager.mutedForRun);
        Assert.Equal(0f, audio.Volumes[ambience]);
    }
}
