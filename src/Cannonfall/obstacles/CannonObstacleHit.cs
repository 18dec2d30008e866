using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Scheduling;
using Cannonfall.Flow;

namespace Cannonfall.Obstacles;

/// <summary>
/// Hit feedback, on every ball template: a ball's contact with an obstacle piece shakes the camera, bursts
/// particles at the ball and plays the break sound, each under its own cooldown per ball. Every contact with a
/// piece starts one cooldown of each kind, whether its effect played or not, and cooldowns of one kind do not
/// replace each other: an effect is ready again when its oldest running cooldown ends. The cooldowns end with
/// the ball.
/// </summary>
public sealed class CannonObstacleHit : Component
{
    public const float AudioCooldownSeconds = 2.5f;
    public const float ParticleCooldownSeconds = 2.0f;
    public const float ShakeCooldownSeconds = 5.0f;

    /// <summary>Seconds a copied particle effect lives.</summary>
    public const float ParticleLifetime = 2.0f;

    public bool canPlayaudio;
    public bool canShowParticle;
    public bool canShake;

    /// <summary>Particle-effect templates; one is copied per effect.</summary>
    public SceneObject[] particles = [];

    private static readonly Wait audioWait = Wait.Seconds(AudioCooldownSeconds);
    private static readonly Wait particleWait = Wait.Seconds(ParticleCooldownSeconds);
    private static readonly Wait shakeWait = Wait.Seconds(ShakeCooldownSeconds);

    protected override void BeforeFirstFrame()
    {
        canPlayaudio = true;
        canShowParticle = true;
        canShake = true;
    }

    protected override void OnContactBegan(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(ObjectDestroy.PieceTag)) return;

        if (canShake)
        {
            ScreenShake? shaker = ScreenShake.instance;
            if (shaker.Exists()) shaker.ShakeIt();
        }
        StartSequence(ShakeCooldown());

        if (canShowParticle && particles.Length > 0)
        {
            SceneObject? template = particles[Random.Range(0, particles.Length)];
            if (template.Exists())
            {
                SceneObject burst = Spawn(template, Transform.Position, Transform.Rotation);
                Destroy(burst, ParticleLifetime);
            }
        }
        StartSequence(ParticleCooldown());

        if (canPlayaudio)
        {
            SoundManager? sound = SoundManager.instance;
            if (sound.Exists()) sound.BreakBoxAudio();
        }
        StartSequence(AudioCooldown());
    }

    public IEnumerator<Wait> AudioCooldown()
    {
        canPlayaudio = false;
        yield return audioWait;
        canPlayaudio = true;
    }

    public IEnumerator<Wait> ParticleCooldown()
    {
        canShowParticle = false;
        yield return particleWait;
        canShowParticle = true;
    }

    public IEnumerator<Wait> ShakeCooldown()
    {
        canShake = false;
        yield return shakeWait;
        canShake = true;
    }
}
