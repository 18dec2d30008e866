using System.Numerics;
using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Rendering;
using Cannonfall.Flow;
using Cannonfall.Obstacles;

namespace Cannonfall.Tests.Obstacles;

/// <summary>
/// Hit feedback in real physics: a ball (solid only, so the frozen piece it strikes stays frozen) is put against a
/// piece at chosen times and taken away again, so each touch is a new contact. One physics step per frame.
/// </summary>
public sealed class HitFeedbackTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly WaveWorld w = new(frameTime: Frame);
    private readonly RecordingAudio audio = new();
    private GameObject piece = null!;
    private GameObject ball = null!;
    private ContactProbe probe = null!;
    private CannonObstacleHit hit = null!;
    private ScreenShake shaker = null!;
    private Camera camera = null!;

    public void Dispose() => w.Dispose();

    /// <summary>Counts the ball's contacts with pieces and when they came.</summary>
    private sealed class ContactProbe : Component
    {
        public readonly List<double> Times = [];

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.GameObject.CompareTag(ObjectDestroy.PieceTag)) Times.Add(Time.Time);
        }
    }

    private sealed class RecordingAudio : IAudioPlayer
    {
        public readonly List<string> Played = [];
        private int next;

        public int Play(AudioClip clip, float volume, bool loop) { Played.Add(clip.Path); return ++next; }
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public bool IsPlaying(int voice) => false;
    }

    private void Build(bool withParticles = true, bool withShaker = true, bool withSound = true)
    {
        w.Runtime.Services.Register<IAudioPlayer>(audio);
        camera = w.MainCamera(new Vector3(0, 3, -8));
        if (withShaker) shaker = camera.GameObject.AddComponent<ScreenShake>();
        if (withShaker) shaker.mainCamera = camera;
        if (withSound)
        {
            GameObject s = w.Runtime.CreateObject("Sound");
            s.SetActive(false);
            s.AddComponent<AudioSource>();
            s.AddComponent<SoundManager>().breakAudio = [new AudioClip("sounds/break.wav")];
            s.SetActive(true);
        }

        GameObject set = w.Set("Set", new Vector3(0, 1, 0));
        piece = w.Piece(set.Transform, "Piece", Vector3.Zero, new Vector3(1f));
        set.SetActive(true);

        GameObject templates = w.Runtime.CreateObject("Templates");
        templates.SetActive(false);
        GameObject splinters = w.Runtime.CreateObject("Splinters", templates.Transform);
        splinters.AddComponent<ParticleEmitter>();

        ball = w.Ball(new Vector3(0, 20, 0), Vector3.Zero, trigger: false);
        ball.SetActive(false);
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        probe = ball.AddComponent<ContactProbe>();
        hit = ball.AddComponent<CannonObstacleHit>();
        hit.particles = withParticles ? [splinters] : [];
        ball.SetActive(true);
        w.Step();
    }

    /// <summary>Runs to game time <paramref name="at"/>, drops the ball onto the piece, waits for the contact, lifts it away.</summary>
    private double TouchAt(double at)
    {
        while (w.Runtime.Time.Time + 1e-9 < at) w.Step();
        int before = probe.Times.Count;
        ball.Transform.Position = new Vector3(0, 1.71f, 0);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -1, 0);
        Assert.True(w.Host.RunUntil(() => probe.Times.Count > before, 10), $"the ball touched the piece after {at} s");
        ball.Transform.Position = new Vector3(0, 20, 0);
        ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        return probe.Times[^1];
    }

    private int Bursts => w.Runtime.RootObjects.Count(o => o.Name == "Splinters(Clone)");

    private bool Shaking => shaker.IsInvoking(nameof(ScreenShake.StartCameraShaking));

    [Fact]
    public void Contacts_one_second_apart_play_everything_then_nothing_and_the_flags_come_back_at_their_cooldowns()
    {
        Build();
        double t0 = TouchAt(0.2);
        Assert.Equal(1, Bursts);
        Assert.Single(audio.Played);
        Assert.True(Shaking);
        Assert.True(piece.GetComponent<Rigidbody>()!.IsKinematic, "a plain contact leaves the piece frozen");

        TouchAt(t0 + 1.0);
        Assert.Equal(1, Bursts);
        Assert.Single(audio.Played);

        (double At, bool Particle, bool Audio, bool Shake)[] expected =
        [
            (t0 + 1.9, false, false, false),
            (t0 + 2.1, true, false, false),
            (t0 + 2.6, true, true, false),
            (t0 + 4.9, true, true, false),
            (t0 + 5.1, true, true, true),
        ];
        foreach (var e in expected)
        {
            while (w.Runtime.Time.Time < e.At) w.Step();
            // The particle and sound cooldowns started at t0 + 1 end at t0 + 3 and t0 + 3.5, but the ones from t0 end first.
            Assert.Equal((e.Particle, e.Audio, e.Shake), (hit.canShowParticle, hit.canPlayaudio, hit.canShake));
        }
    }

    [Fact]
    public void Contacts_at_zero_one_and_two_point_six_seconds_play_the_sound_at_the_third_and_free_it_again_at_three_and_a_half()
    {
        Build();
        double t0 = TouchAt(0.2);
        TouchAt(t0 + 1.0);
        double third = TouchAt(t0 + 2.6);

        Assert.Equal(2, audio.Played.Count);
        Assert.Equal(1, Bursts);   // the first burst went at t0 + 2; this one is from the third contact
        Assert.False(hit.canPlayaudio);
        while (w.Runtime.Time.Time < t0 + 3.45) w.Step();
        Assert.False(hit.canPlayaudio);
        while (w.Runtime.Time.Time < t0 + 3.55) w.Step();
        Assert.True(hit.canPlayaudio, "the cooldown started at 1 s ends at 3.5 s and frees the sound");
        Assert.InRange(w.Runtime.Time.Time - third, 0.85, 1.0);
    }

    [Fact]
    public void Without_particles_shaker_or_sound_manager_the_other_effects_still_run()
    {
        Build(withParticles: false, withShaker: false, withSound: false);
        TouchAt(0.2);

        Assert.Equal(0, Bursts);
        Assert.Empty(audio.Played);
        Assert.False(hit.canShowParticle);
        Assert.False(hit.canPlayaudio);
        Assert.False(hit.canShake);
    }

    [Fact]
    public void A_burst_is_a_copy_at_the_ball_removed_two_seconds_later()
    {
        Build();
        TouchAt(0.2);
        GameObject burst = w.Runtime.RootObjects.Single(o => o.Name == "Splinters(Clone)");
        Assert.True(burst.ActiveInHierarchy);
        Assert.True(Vector3.Distance(burst.Transform.Position, new Vector3(0, 1.7f, 0)) < 0.1f, $"at {burst.Transform.Position}");
        w.RunSeconds(1.9);
        Assert.True(burst.Exists());
        w.RunSeconds(0.2);
        Assert.False(burst.Exists());
    }

    [Fact]
    public void A_shake_jitters_the_camera_and_puts_it_back()
    {
        Build();
        Vector3 rest = camera.Transform.Position;
        shaker.ShakeIt();
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            w.Step();
            seen.Add(camera.Transform.Position);
            Assert.Equal(rest.Z, camera.Transform.Position.Z);
        }
        Assert.True(seen.Count > 10, "the camera moves every frame of the shake");
        Assert.All(seen, p => Assert.True(MathF.Abs(p.X - rest.X) <= 20 * shaker.shakeMagnetude && MathF.Abs(p.Y - rest.Y) <= 20 * shaker.shakeMagnetude));
        w.RunSeconds(0.2);
        Assert.Equal(rest, camera.Transform.Position);
        Assert.False(Shaking);
    }

    [Fact]
    public void A_shake_begun_during_another_rests_where_the_first_had_moved_the_camera()
    {
        Build();
        Vector3 rest = camera.Transform.Position;
        shaker.ShakeIt();
        w.Step(10);
        Vector3 displaced = camera.Transform.Position;
        Assert.NotEqual(rest, displaced);
        shaker.ShakeIt();
        w.RunSeconds(1.0);

        Assert.Equal(displaced, camera.Transform.Position);
        Assert.False(Shaking);
    }
}
