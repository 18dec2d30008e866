/*
 * Runs particle emitters in a headless host stepped by hand, and checks how many particles live,
 * how they move, spread and fade, and which random numbers they use. A test passes its settings to
 * Make, which switches the object on and so sets off the burst; the test then advances time with
 * Step and reads ParticleCount or Particles. The host field belongs to one test, since xUnit
 * builds a new instance of the class for each test and disposes it afterwards. Tests about random
 * sequences build further hosts of their own, with seeds chosen to match.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Rendering;

namespace Cannonfall.Engine.Tests.Rendering;

public sealed class ParticleEmitterTests : IDisposable
{
    /// <summary>
    /// Time covered by one step. The step counts in the tests rest on it: 30 steps are half a
    /// second and 60 are one second.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost host = new(new HeadlessOptions { Seed = 7, FrameTime = Dt });

    public void Dispose() => host.Dispose();

    /// <summary>An emitter configured while its object is off, then switched on (as a scene or a template copy does).</summary>
    private ParticleEmitter Make(Action<ParticleEmitter> configure, Vector3 position = default, Vector3 euler = default, HeadlessHost? on = null)
    {
        SceneObject o = (on ?? host).Runtime.CreateObject("Effect");
        // The burst comes with activation, so the object stays off until configure has set the
        // fields. Switched on earlier, it would burst before the test's settings were in place.
        o.SetActive(false);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var e = o.AddComponent<ParticleEmitter>();
        configure(e);
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void A_burst_appears_on_activation_and_is_gone_after_its_lifetime()
    {
        var e = Make(e => { e.burstCount = 12; e.lifetime = 0.5f; });
        Assert.Equal(12, e.ParticleCount);

        host.Step(29); // 0.483 s: still alive
        Assert.Equal(12, e.ParticleCount);
        // 31 steps make 0.517 s, just past the lifetime. Step 30 would land on 0.5 s itself, where
        // float rounding decides.
        host.Step(2);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Switching_off_clears_the_particles_and_switching_on_bursts_again()
    {
        var e = Make(e => { e.burstCount = 5; e.lifetime = 10f; });
        host.Step(3);
        e.SceneObject.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        host.Step(3);
        e.SceneObject.SetActive(true);
        Assert.Equal(5, e.ParticleCount);
        // With a lifetime of 10 s the first five could still be alive, so the count alone proves
        // little; an age of zero shows that these five are new.
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
    }

    [Fact]
    public void A_template_that_is_off_has_no_particles_and_each_copy_bursts()
    {
        var template = Make(e => { e.burstCount = 8; e.lifetime = 2f; });
        // Make leaves the object on, so it has to be switched off here to serve as a template.
        template.SceneObject.SetActive(false);
        Assert.Equal(0, template.ParticleCount);

        SceneObject copy = host.Runtime.Spawn(template.SceneObject);
        copy.SetActive(true);
        var emitter = copy.GetComponent<ParticleEmitter>()!;
        Assert.Equal(8, emitter.ParticleCount);
        Assert.Equal(0, template.ParticleCount);
    }

    [Fact]
    public void A_looping_emitter_keeps_rate_times_lifetime_alive_without_growing_its_store()
    {
        var e = Make(e => { e.burstCount = 0; e.looping = true; e.rate = 30f; e.lifetime = 1f; });
        // Read before any step, so that growth at any time in the two seconds shows up in the last
        // assertion.
        int capacity = e.Capacity;
        host.Step(60);
        int first = e.ParticleCount;
        host.Step(60);
        // 30 a second living 1 s gives about 30 alive; the range leaves room for births and deaths
        // that fall on a frame edge. The second count, a second later, shows that the number has
        // levelled off.
        Assert.InRange(first, 28, 31);
        Assert.InRange(e.ParticleCount, 28, 31);
        Assert.Equal(capacity, e.Capacity);
    }

    [Fact]
    public void Without_gravity_particles_fly_straight_along_the_objects_forward_axis_in_world_space()
    {
        // Yaw 90 degrees turns +z into +x.
        var e = Make(e => { e.burstCount = 4; e.spreadAngle = 0f; e.minSpeed = 2f; e.maxSpeed = 2f; e.gravity = 0f; e.lifetime = 5f; },
            position: new Vector3(1, 2, 3), euler: new Vector3(0, 90, 0));
        host.Step(30);
        e.Transform.Position = new Vector3(50, 50, 50); // emitted particles stay where they are
        host.Step(30);
        foreach (Particle p in e.Particles)
        {
            Assert.Equal(2f, p.Velocity.Length(), 3);
            // 60 steps at 2 units a second cover 2 units, so x goes from 1 to 3 while y and z
            // stay. Particles tied to the object would have jumped to around 50 with it.
            AssertClose(new Vector3(1 + 2f * 60 * Dt, 2, 3), p.Position, 1e-3f);
        }
    }

    [Fact]
    public void Gravity_pulls_particles_down_at_its_rate()
    {
        var e = Make(e => { e.burstCount = 1; e.minSpeed = 0f; e.maxSpeed = 0f; e.gravity = 10f; e.lifetime = 5f; });
        host.Step(60);
        Particle p = e.Particles[0];
        Assert.Equal(-10f, p.Velocity.Y, 3);
        // Adding velocity before moving gives -5.083 after 60 steps, moving first gives -4.917;
        // the range accepts either order.
        Assert.InRange(p.Position.Y, -5.2f, -4.9f); // -g t^2 / 2 = -5, stepped per frame
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void Directions_stay_within_the_spread_angle_and_speeds_within_the_range(float spread)
    {
        var e = Make(e => { e.burstCount = 200; e.spreadAngle = spread; e.minSpeed = 1f; e.maxSpeed = 3f; e.gravity = 0f; });
        foreach (Particle p in e.Particles)
        {
            float speed = p.Velocity.Length();
            Assert.InRange(speed, 1f - 1e-4f, 3f + 1e-4f);
            // The object is not rotated, so forward is +z and Z / speed is the cosine of the angle
            // off the axis. The clamp keeps a quotient rounded past 1 from turning into NaN. Near
            // 1, Acos turns a rounding error of 6e-8 into about 0.02 degrees, which the 0.1 margin
            // below absorbs.
            float angle = MathF.Acos(Math.Clamp(p.Velocity.Z / speed, -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(angle, 0f, spread + 0.1f);
        }
    }

    [Fact]
    public void All_round_spread_sends_particles_backwards_too()
    {
        var e = Make(e => { e.burstCount = 200; e.spreadAngle = 180f; e.gravity = 0f; });
        Assert.Contains(e.Particles.ToArray(), p => p.Velocity.Z < -0.5f);
        Assert.Contains(e.Particles.ToArray(), p => p.Velocity.Z > 0.5f);
    }

    [Fact]
    public void Size_and_colour_move_from_start_to_end_over_the_lifetime()
    {
        var e = Make(e =>
        {
            e.burstCount = 3; e.lifetime = 1f; e.startSize = 0.4f; e.endSize = 0f;
            e.startColor = new Color(1, 0, 0, 1); e.endColor = new Color(0, 0, 1, 0);
        });
        // Age 0.5 of a lifetime of 1 puts every value midway: size 0.4 to 0 gives 0.2, and red,
        // blue and alpha give 0.5.
        host.Step(30); // half the life
        foreach (Particle p in e.Particles)
        {
            Assert.Equal(0.2f, p.Size, 3);
            Assert.Equal(0.5f, p.Color.R, 2);
            Assert.Equal(0.5f, p.Color.B, 2);
            Assert.Equal(0.5f, p.Color.A, 2);
        }
    }

    [Fact]
    public void Effects_do_not_shift_the_games_random_sequence()
    {
        // The first number seed 7 gives when no emitter exists. The other host has the same seed,
        // so its first number matches only if the emitter took none from Runtime.Random, neither
        // for the burst nor while looping.
        float withoutEffect = host.Runtime.Random.Value;
        using var other = new HeadlessHost(new HeadlessOptions { Seed = 7, FrameTime = Dt });
        Make(e => { e.burstCount = 50; e.looping = true; e.rate = 100f; }, on: other);
        other.Step(10);
        Assert.Equal(withoutEffect, other.Runtime.Random.Value);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        using var a = new HeadlessHost(new HeadlessOptions { Seed = 3, FrameTime = Dt });
        using var b = new HeadlessHost(new HeadlessOptions { Seed = 3, FrameTime = Dt });
        var ea = Make(e => e.burstCount = 10, on: a);
        var eb = Make(e => e.burstCount = 10, on: b);
        a.Step(20);
        b.Step(20);
        // Compared exactly and in order, without a tolerance: equal seeds and equal steps must
        // repeat the same arithmetic.
        Assert.Equal(ea.Particles.ToArray().Select(p => p.Position), eb.Particles.ToArray().Select(p => p.Position));
    }

    [Fact]
    public void Another_burst_on_top_of_live_particles_is_not_lost()
    {
        var e = Make(e => { e.burstCount = 10; e.lifetime = 2f; });
        host.Step(5);
        e.Play();
        Assert.Equal(20, e.ParticleCount);
        // The first ten are five frames old by now, so an age of zero picks out the ten that Play
        // added.
        Assert.Equal(10, e.Particles.ToArray().Count(p => p.Age == 0f));
    }

    [Fact]
    public void An_emitter_holds_no_more_than_its_limit()
    {
        var e = Make(e => { e.burstCount = ParticleEmitter.MaxParticles + 500; e.lifetime = 5f; });
        Assert.Equal(ParticleEmitter.MaxParticles, e.ParticleCount);
        // The store is already full here, so this burst must leave the count at the limit.
        e.Play();
        Assert.Equal(ParticleEmitter.MaxParticles, e.ParticleCount);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
