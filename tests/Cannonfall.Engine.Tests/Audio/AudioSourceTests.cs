/*
 * Checks what an AudioSource asks of the audio player as it is played, muted, switched off,
 * removed or left without a clip. Each test gets a fresh headless host with a FakePlayer
 * registered as its player, and Make builds a source on that host. The source acts on the player
 * through voice numbers, and the tests read the result from the fake's table of sounding voices.
 * Some changes are checked at once and others only after host.Step, which is part of what each
 * test states.
 */
using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;

namespace Cannonfall.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions());
    private readonly FakePlayer player = new();
    private readonly AudioClip shot = new("sounds/shot_1.wav");
    private readonly AudioClip hit = new("sounds/break_1.wav");

    /// <summary>
    /// The fake is registered before a test makes its first source, so sources on this host find it
    /// from the start.
    /// </summary>
    public AudioSourceTests() => host.Runtime.Services.Register<IAudioPlayer>(player);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object is switched off while the source is added and configured, and on again only
    /// afterwards. Without that, the source would be enabled before playOnStart and clip were set,
    /// and the play-on-start test would not see its sound.
    /// </summary>
    private AudioSource Make(Action<AudioSource>? configure = null)
    {
        SceneObject o = host.Runtime.CreateObject("Speaker");
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        configure?.Invoke(s);
        o.SetActive(true);
        return s;
    }

    [Fact]
    public void A_new_clip_cuts_the_one_that_sounds()
    {
        var s = Make(s => s.clip = shot);
        s.Play();
        // PlayOnce also leaves its clip in s.clip, so a later Play would sound the hit and not the
        // shot.
        s.PlayOnce(hit);

        Assert.Equal(["sounds/break_1.wav"], player.Sounding.Select(v => v.Clip.Path));
        Assert.Equal(hit, s.clip);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Playing_the_same_clip_again_restarts_it()
    {
        var s = Make(s => s.clip = shot);
        s.Play();
        // A restart shows only in the voice number: the fake gives a new one for each Play, and
        // Single also proves that the old voice was stopped.
        int first = player.Sounding.Single().Id;
        s.Play();
        Assert.NotEqual(first, player.Sounding.Single().Id);
    }

    [Fact]
    public void A_muted_source_plays_unheard_and_unmuting_makes_it_audible()
    {
        var s = Make(s => { s.clip = shot; s.mute = true; s.volume = 0.8f; });
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, player.Sounding.Single().Volume);

        s.mute = false;
        // The new volume is read after a step. In the fake an existing voice changes volume only
        // through SetVolume, so a muted source keeps its voice at volume 0 and can become audible
        // without starting over.
        host.Step();
        Assert.Equal(0.8f, player.Sounding.Single().Volume);

        s.mute = true;
        host.Step();
        Assert.Equal(0f, player.Sounding.Single().Volume);
        Assert.True(s.IsPlaying);
    }

    /// <summary>
    /// NaN needs its own handling to come out as 0, because Math.Clamp returns NaN for a NaN value.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(2f, false, 1f)]
    [InlineData(-1f, false, 0f)]
    [InlineData(float.NaN, false, 0f)]
    [InlineData(1f, true, 0f)]
    public void The_player_gets_the_volume_clamped_and_zero_when_muted(float volume, bool mute, float heard)
    {
        var s = Make(s => { s.clip = shot; s.volume = volume; s.mute = mute; });
        s.Play();
        Assert.Equal(heard, player.Sounding.Single().Volume);
    }

    [Fact]
    public void Switching_off_or_removing_the_object_stops_the_sound()
    {
        var a = Make(s => s.clip = shot);
        var b = Make(s => s.clip = hit);
        a.Play();
        b.Play();
        // Switching off is checked with no step in between, so the sound must stop at once. The
        // removal of the other object is checked after a step.
        a.SceneObject.SetActive(false);
        Assert.Equal(["sounds/break_1.wav"], player.Sounding.Select(v => v.Clip.Path));
        host.Runtime.Destroy(b.SceneObject);
        host.Step();
        Assert.Empty(player.Sounding);
    }

    [Fact]
    public void Play_on_awake_plays_whenever_the_source_is_switched_on()
    {
        var s = Make(s => { s.clip = shot; s.playOnStart = true; s.loop = true; });
        Assert.True(s.IsPlaying);
        Assert.True(player.Sounding.Single().Loop);
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        // The fake keeps a voice until it is stopped, so a single voice here means that switching
        // off ended the first one before the second began.
        Assert.Single(player.Sounding);
    }

    [Fact]
    public void Without_a_clip_or_a_playable_file_nothing_plays_and_the_old_sound_still_stops()
    {
        var s = Make(s => s.clip = shot);
        s.Play();
        // Play with no clip still has to stop the earlier voice, or the shot would go on sounding.
        s.clip = null;
        s.Play();
        Assert.Empty(player.Sounding);
        Assert.False(s.IsPlaying);

        s.clip = new AudioClip("sounds/missing.wav");
        s.Play();
        Assert.False(s.IsPlaying);
        s.Stop();
        // The fake answers 0 for a file it cannot play. The source must treat that as having no
        // voice, and not hand 0 back to the player's Stop.
        Assert.DoesNotContain(0, player.StopCalls);
    }

    [Fact]
    public void Without_a_player_a_source_is_silent_and_harmless()
    {
        // This host is separate from the shared one and has no fake player registered.
        using var silent = new HeadlessHost(new HeadlessOptions());
        SceneObject o = silent.Runtime.CreateObject("Speaker");
        var s = o.AddComponent<AudioSource>();
        s.clip = shot;
        s.Play();
        silent.Step();
        Assert.False(s.IsPlaying);
        s.Stop();
    }

    private sealed class FakePlayer : IAudioPlayer
    {
        private readonly Dictionary<int, Voice> voices = [];
        private int next;

        public IEnumerable<Voice> Sounding => voices.Values;
        public List<int> StopCalls { get; } = [];

        public int Play(AudioClip clip, float volume, bool loop)
        {
            if (clip.Path.Contains("missing")) return 0;
            // Numbers start at 1 because next is raised before use, which leaves 0 free to mean
            // that nothing was started.
            voices[++next] = new Voice(next, clip, volume, loop);
            return next;
        }

        public void Stop(int voice)
        {
            StopCalls.Add(voice);
            voices.Remove(voice);
        }

        public void SetVolume(int voice, float volume)
        {
            // Voice is an immutable record, so the changed copy has to be stored back under the
            // same number. A number that is not sounding is ignored.
            if (voices.TryGetValue(voice, out Voice? v)) voices[voice] = v with { Volume = volume };
        }

        public bool IsPlaying(int voice) => voices.ContainsKey(voice);
    }

    private sealed record Voice(int Id, AudioClip Clip, float Volume, bool Loop);
}
