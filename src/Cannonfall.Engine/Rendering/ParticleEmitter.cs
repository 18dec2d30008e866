using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Rendering;

/// <summary>
/// A particle effect: a burst of <see cref="burstCount"/> particles when the object becomes active, and
/// <see cref="rate"/> more per second while <see cref="looping"/>. Particles start at the object's position plus
/// <see cref="offset"/> (in the object's axes), fly out within <see cref="spreadAngle"/> degrees of its +z (180 for
/// all round) at a speed between <see cref="minSpeed"/> and <see cref="maxSpeed"/>, fall with <see cref="gravity"/>
/// (world units per second squared, downward), and over <see cref="lifetime"/> seconds go from
/// <see cref="startSize"/> to <see cref="endSize"/> and from <see cref="startColor"/> to <see cref="endColor"/>.
///
/// Once emitted a particle lives in world space: moving the emitter does not drag it along. Switching the
/// object off clears its particles. The simulation runs on game time in the frame call and draws its numbers
/// from its own generator (seeded from the game's seed and this component's creation order), so effects never
/// shift the game's random sequence and a seeded run still looks the same. Particles live in an array sized
/// when the emitter is switched on for its burst and what its loop keeps alive; only an extra burst on top of
/// live particles (<see cref="Play"/>, <see cref="Emit"/>) grows it, so a running effect allocates nothing per frame.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>The most particles one emitter keeps alive; further emissions are dropped.</summary>
    public const int MaxParticles = 4096;

    /// <summary>Particles emitted at once each time the emitter is switched on, and by <see cref="Play"/>.</summary>
    public int burstCount = 20;
    /// <summary>Whether the emitter goes on emitting <see cref="rate"/> particles a second after its burst.</summary>
    public bool looping;
    /// <summary>Particles per second while <see cref="looping"/>.</summary>
    public float rate;
    /// <summary>Slowest starting speed, world units per second.</summary>
    public float minSpeed = 1f;
    /// <summary>Fastest starting speed, world units per second.</summary>
    public float maxSpeed = 3f;
    /// <summary>Seconds each particle lives.</summary>
    public float lifetime = 0.8f;
    /// <summary>Size of a particle when it is emitted, world units.</summary>
    public float startSize = 0.15f;
    /// <summary>Size of a particle at the end of its life, world units.</summary>
    public float endSize = 0.02f;
    /// <summary>Colour of a particle when it is emitted.</summary>
    public Color startColor = Color.White;
    /// <summary>Colour of a particle at the end of its life (transparent by default, so it fades).</summary>
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Downward acceleration of the particles, world units per second squared.</summary>
    public float gravity = 9.81f;
    /// <summary>Largest angle in degrees between a particle's direction and the object's +z; 180 sends them all round.</summary>
    public float spreadAngle = 180f;
    /// <summary>Where particles start, from the object's position along its own axes.</summary>
    public Vector3 offset;

    private Particle[] particles = [];
    private int count;
    private float pending;
    private System.Random? random;

    /// <summary>The live particles, valid until the emitter's next frame call.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => count;

    /// <summary>How many particles the emitter can hold without growing.</summary>
    public int Capacity => particles.Length;

    /// <summary>Seeds the emitter's own generator from the game's seed and its creation order.</summary>
    protected internal override void OnCreated()
    {
        random = new System.Random(HashCode.Combine(Runtime.Random.Seed, sequence));
    }

    /// <summary>Starts afresh: clears what is left and emits the burst.</summary>
    protected internal override void OnEnabled()
    {
        count = 0;
        pending = 0f;
        EnsureCapacity();
        Emit(burstCount);
    }

    /// <summary>Clears the particles.</summary>
    protected internal override void OnDisabled()
    {
        count = 0;
        pending = 0f;
    }

    /// <summary>Emits another burst of <see cref="burstCount"/> particles now.</summary>
    public void Play() => Emit(burstCount);

    /// <summary>Emits <paramref name="n"/> particles now, as far as the capacity allows.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        if (count + n > particles.Length && particles.Length < MaxParticles)
            Array.Resize(ref particles, Math.Min(MaxParticles, Math.Max(count + n, particles.Length * 2)));
        random ??= new System.Random(HashCode.Combine(Runtime.Random.Seed, sequence));
        Vector3 origin = Transform.Position + Vector3.Transform(offset, Transform.Rotation);
        Quaternion rotation = Transform.Rotation;
        float cosSpread = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathEx.DegToRad);
        float lo = MathF.Min(minSpeed, maxSpeed), hi = MathF.Max(minSpeed, maxSpeed);
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            // Uniform over the spherical cap around +z: cos(theta) uniform in [cos(spread), 1].
            float cosTheta = 1f - (float)random.NextDouble() * (1f - cosSpread);
            float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
            float phi = (float)random.NextDouble() * MathF.Tau;
            Vector3 local = new(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
            float speed = lo + (hi - lo) * (float)random.NextDouble();
            particles[count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * speed,
                Age = 0f,
                Size = startSize,
                Color = startColor,
            };
        }
    }

    /// <summary>Moves, ages and removes the particles over the frame's game time, and emits the loop's share.</summary>
    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        float life = lifetime > 0f ? lifetime : 0f;
        Vector3 fall = new(0f, -gravity * dt, 0f);
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= life)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            float t = p.Age / life;
            p.Size = startSize + (endSize - startSize) * t;
            p.Color = Color.Lerp(startColor, endColor, t);
        }
        if (looping && rate > 0f && dt > 0f)
        {
            pending += rate * dt;
            int whole = (int)MathF.Min(pending, MaxParticles);
            pending -= whole;
            Emit(whole);
        }
    }

    /// <summary>Room for a burst plus what a loop keeps alive at once, fixed when the emitter is switched on.</summary>
    private void EnsureCapacity()
    {
        double steady = looping && rate > 0f && lifetime > 0f ? Math.Ceiling(rate * (double)lifetime) + 1 : 0;
        int needed = (int)Math.Clamp(Math.Max(0, burstCount) + steady, 0, MaxParticles);
        if (particles.Length < needed) particles = new Particle[needed];
    }
}
