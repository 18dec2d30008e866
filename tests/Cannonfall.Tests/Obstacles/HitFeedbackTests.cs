/*
 * Checks the burst, the break sound and the camera shake that a ball sets off on touching a piece,
 * and the cooldown that holds each of them back afterwards. Build loads the pyramid, parks a ball
 * at y = 30 and adds a probe that counts its contacts; TouchAt then runs the clock to a given
 * time, makes one touch and parks the ball again. The contact cases read the recorder's clip
 * paths, the burst copies among the root objects and the flags on the ball's hit component. The
 * shake cases leave the ball parked and call ScreenShake directly. Build has to run first in a
 * test, because it fills the fields the helpers read.
 */
using System.Numerics;
using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Obstacles;

namespace Cannonfall.Tests.Obstacles;

/// <summary>
/// Hit feedback on the real game scene: a copy of the scene's ball template, without its trigger so the frozen
/// piece it strikes stays frozen, is put against the top piece of the pyramid at chosen times and lifted away
/// again, so each touch is a new contact. The scene's sound manager plays into a recording player.
/// One physics step per frame.
/// </summary>
public sealed class HitFeedbackTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly WaveWorld w = new(frameTime: Frame);
    private readonly Level1Waves level;
    private readonly RecordingAudio audio = new();
    private ObjectDestroy piece = null!;
    private SceneObject ball = null!;
    private ContactProbe probe = null!;
    private CannonObstacleHit hit = null!;
    /// <summary>
    /// Root-object names a burst can have: a template's name plus the "(Clone)" a spawned copy
    /// carries. Empty until Build has run, so Bursts would count 0 before that.
    /// </summary>
    private string[] effectNames = [];

    public HitFeedbackTests() => level = new Level1Waves(w);

    public void Dispose() => w.Dispose();

    /// <summary>Counts the ball's contacts with pieces.</summary>
    private sealed class ContactProbe : Component
    {
        public int Count;

        protected override void OnContactBegan(Collision collision)
        {
            if (collision.SceneObject.CompareTag(ObjectDestroy.PieceTag)) Count++;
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

    /// <summary>
    /// Counts over the whole test, since the recorder's list is not cleared between touches.
    /// </summary>
    private int BreakSounds => audio.Played.Count(p => p.Contains("break", StringComparison.Ordinal));

    /// <summary>
    /// Counts only the bursts present now: one that has been removed drops out again, unlike a
    /// sound in BreakSounds.
    /// </summary>
    private int Bursts => w.Runtime.RootObjects.Count(o => effectNames.Contains(o.Name));

    private bool Shaking => ScreenShake.instance!.IsCallPending(nameof(ScreenShake.StartCameraShaking));

    /// <summary>
    /// Half the piece's height plus 0.21 above its centre, so the ball starts just over the top
    /// face and a slow push down makes the contact.
    /// </summary>
    private Vector3 Above => piece.Transform.Position + new Vector3(0, piece.Transform.WorldScale.Y / 2f + 0.21f, 0);

    private void Build()
    {
        w.Runtime.Services.Register<IAudioPlayer>(audio);
        level.Load("Pyramid");
        // The top piece has no other piece above it to stop the ball on its way down.
        piece = level.Pieces.MaxBy(p => p.Transform.Position.Y)!;
        ball = level.Ball(new Vector3(0, 30, 0), Vector3.Zero, trigger: false);
        // Without gravity the ball stays parked at y = 30 between touches instead of falling back
        // onto the stack.
        ball.GetComponent<PhysicsBody>()!.UseGravity = false;
        probe = ball.AddComponent<ContactProbe>();
        hit = ball.GetComponent<CannonObstacleHit>()!;
        effectNames = [.. hit.particles.Select(p => p.Name + "(Clone)")];
        Assert.True(effectNames.Length >= 2, "the ball templates carry at least two particle templates");
        w.Step();
    }

    /// <summary>Runs to game time <paramref name="at"/>, drops the ball onto the piece, waits for the contact, lifts it away.</summary>
    private void TouchAt(double at)
    {
        while (w.Runtime.Time.Time + 1e-9 < at) w.Step();
        // The count before the drop is kept, because earlier touches have already raised it; the
        // wait ends at the first contact beyond it.
        int before = probe.Count;
        ball.Transform.Position = Above;
        ball.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, -1, 0);
        Assert.True(w.Host.RunUntil(() => probe.Count > before, 10), $"the ball touched the piece after {at} s");
        ball.Transform.Position = new Vector3(0, 30, 0);
        ball.GetComponent<PhysicsBody>()!.Velocity = Vector3.Zero;
    }

    [Fact]
    public void Contacts_one_second_apart_play_everything_then_nothing_and_each_effect_comes_back_after_its_cooldown()
    {
        Build();
        double t0 = w.Runtime.Time.Time + 0.1;
        TouchAt(t0);
        Assert.Equal(1, Bursts);
        Assert.Equal(1, BreakSounds);
        Assert.True(Shaking);
        Assert.True(piece.GetComponent<PhysicsBody>()!.IsKinematic, "a plain contact leaves the piece frozen");

        // This touch falls inside the cooldowns begun at t0, so nothing new plays. The one burst
        // counted is still the first, which lasts until about t0 + 2.
        TouchAt(t0 + 1.0);
        Assert.Equal(1, Bursts);
        Assert.Equal(1, BreakSounds);

        (double At, bool Particle, bool Audio, bool Shake)[] expected =
        [
            (t0 + 1.9, false, false, false),
            (t0 + 2.1, true, false, false),
            (t0 + 2.6, true, true, false),
            (t0 + 4.9, true, true, false),
            (t0 + 5.1, true, true, true),
        ];
        // Cooldowns of 2, 2.5 and 5 s from t0 end at t0 + 2, 2.5 and 5. The sample times lie at
        // least 0.1 s from those ends, which leaves room for the few frames the ball needs to
        // reach the piece after the requested time.
        foreach (var e in expected)
        {
            while (w.Runtime.Time.Time < e.At) w.Step();
            // The cooldowns started at t0 + 1 run to t0 + 3, 3.5 and 6, but the ones from t0 end first and free the effect.
            Assert.Equal((e.Particle, e.Audio, e.Shake), (hit.canShowParticle, hit.canPlayaudio, hit.canShake));
        }
    }

    [Fact]
    public void Contacts_at_zero_one_and_two_point_six_seconds_sound_at_the_third_and_the_sound_is_free_again_at_three_and_a_half()
    {
        Build();
        double t0 = w.Runtime.Time.Time + 0.1;
        TouchAt(t0);
        TouchAt(t0 + 1.0);
        TouchAt(t0 + 2.6);
        double third = w.Runtime.Time.Time;

        // The sounds are those of the first and third contacts: the one at 1 s is silent, and by
        // 2.6 s the cooldown from t0 has run out.
        Assert.Equal(2, BreakSounds);
        Assert.Equal(1, Bursts);   // the first burst went at t0 + 2; this one is from the third contact
        Assert.False(hit.canPlayaudio);
        while (w.Runtime.Time.Time < t0 + 3.45) w.Step();
        Assert.False(hit.canPlayaudio);
        while (w.Runtime.Time.Time < t0 + 3.55) w.Step();
        Assert.True(hit.canPlayaudio, "the cooldown started at 1 s ends at 3.5 s and frees the sound");
        // The sound is free again about 0.9 s after it last played, far short of a full 2.5 s
        // cooldown, because the timer from the silent contact at 1 s was still running.
        Assert.InRange(w.Runtime.Time.Time - third, 0.85, 1.0);
    }

    [Fact]
    public void A_burst_is_a_copy_of_a_particle_template_at_the_ball_removed_two_seconds_later()
    {
        Build();
        TouchAt(w.Runtime.Time.Time + 0.1);
        SceneObject burst = w.Runtime.RootObjects.Single(o => effectNames.Contains(o.Name));
        Assert.True(burst.ActiveInHierarchy);
        // TouchAt has already lifted the ball away, so the burst is compared with the place above
        // the piece where the ball was.
        Assert.True(Vector3.Distance(burst.Transform.Position, Above) < 0.1f, $"at {burst.Transform.Position}");
        w.RunSeconds(1.9);
        Assert.True(burst.Exists());
        w.RunSeconds(0.2);
        Assert.False(burst.Exists());
    }

    [Fact]
    public void A_shake_jitters_the_main_camera_and_puts_it_back()
    {
        Build();
        Transform camera = level.Camera.Transform;
        Vector3 rest = camera.Position;
        ScreenShake.instance!.ShakeIt();
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            w.Step();
            seen.Add(camera.Position);
            // The shake moves the camera in X and Y only; its depth has to stay exactly as it was.
            Assert.Equal(rest.Z, camera.Position.Z);
        }
        Assert.True(seen.Count > 10, "the camera moves every frame of the shake");
        w.RunSeconds(0.2);
        Assert.Equal(rest, camera.Position);
        Assert.False(Shaking);
    }

    [Fact]
    public void A_shake_begun_during_another_rests_where_the_first_had_moved_the_camera()
    {
        Build();
        Transform camera = level.Camera.Transform;
        Vector3 rest = camera.Position;
        ScreenShake.instance!.ShakeIt();
        w.Step(10);
        // Ten frames of 0.02 s put this 0.2 s into the first shake. The second shake takes this
        // displaced position as its rest, so that is where the camera ends up, not at the position
        // from before both.
        Vector3 displaced = camera.Position;
        Assert.NotEqual(rest, displaced);
        ScreenShake.instance.ShakeIt();
        w.RunSeconds(1.0);

        Assert.Equal(displaced, camera.Position);
        Assert.False(Shaking);
    }
}
