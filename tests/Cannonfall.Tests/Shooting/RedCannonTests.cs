using System.Numerics;
using System.Runtime.CompilerServices;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Tests.Shooting;

/// <summary>
/// The explosive ball in real physics. Frames are 1/64 s, an exact binary fraction, so frame times carry no
/// rounding error; each expectation about the 0.05 s, 0.15 s and 0.75 s marks allows the one frame in which a
/// mark is reached.
/// </summary>
public sealed class RedCannonTests : IDisposable
{
    private const float Frame = 1f / 64f;
    private readonly HeadlessHost host = new(new HeadlessOptions { ComponentAssemblies = [GameAssembly.Assembly], FrameTime = Frame });

    public void Dispose() => host.Dispose();

    private static string Fixture(string file, [CallerFilePath] string here = "")
        => Path.Combine(Path.GetDirectoryName(here)!, "..", "Fixtures", file);

    private SceneObject Obj(string path) => host.Runtime.FindByPath(path) ?? throw new InvalidOperationException($"no {path} in the fixture");

    private PhysicsBody Body(string path) => Obj(path).GetComponent<PhysicsBody>()!;

    /// <summary>Loads the reach fixture and spawns a copy of one of its templates as the cannon does: at a point, unrotated, between two frames.</summary>
    private SceneObject Spawn(string template, Vector3 at)
    {
        host.Runtime.LoadSceneNow(Fixture("RedCannonReach.json"));
        host.Step();
        return host.Runtime.Spawn(Obj("Templates/" + template), at, Quaternion.Identity);
    }

    private sealed record FrameRecord(double Time, bool BallExists, bool EffectOn, Dictionary<string, Vector3> Velocity, Dictionary<string, Vector3> Position);

    /// <summary>Runs frames until the ball has been gone for a while (or the limit), recording the watched bodies after each.</summary>
    private List<FrameRecord> Run(SceneObject ball, SceneObject effect, string[] watched, int maxFrames = 200, int framesAfterRemoval = 20)
    {
        var frames = new List<FrameRecord>();
        int afterRemoval = 0;
        for (int i = 0; i < maxFrames && afterRemoval < framesAfterRemoval; i++)
        {
            host.Step();
            bool exists = EngineObject.Exists(ball);
            frames.Add(new FrameRecord(host.Runtime.Time.Time, exists, exists && effect.ActiveSelf,
                watched.ToDictionary(w => w, w => Body(w).Velocity),
                watched.ToDictionary(w => w, w => Obj(w).Transform.Position)));
            if (!exists) afterRemoval++;
        }
        return frames;
    }

    /// <summary>Indices of the frames in which the body's velocity changed.</summary>
    private static List<int> PushedFrames(List<FrameRecord> frames, string body, Vector3 before)
    {
        var pushed = new List<int>();
        for (int i = 0; i < frames.Count; i++)
        {
            Vector3 previous = i == 0 ? before : frames[i - 1].Velocity[body];
            if ((frames[i].Velocity[body] - previous).Length() > 1e-6f) pushed.Add(i);
        }
        return pushed;
    }

    private static int RemovalFrame(List<FrameRecord> frames) => frames.FindIndex(f => !f.BallExists);

    [Fact]
    public void The_blast_effect_is_off_on_start_and_on_from_five_hundredths_of_a_second()
    {
        SceneObject ball = Spawn("PinnedBall", Vector3.Zero);
        SceneObject effect = ball.Transform.Find("BlastEffect")!.SceneObject;
        Assert.True(effect.ActiveSelf, "the fixture's effect starts switched on, so start has something to switch off");

        // Up to about 0.7 s: before any removal could fall due.
        List<FrameRecord> frames = Run(ball, effect, [], maxFrames: 45);
        double first = frames[0].Time;
        Assert.All(frames, f => Assert.True(f.BallExists));

        for (int i = 0; i < frames.Count; i++)
        {
            double age = frames[i].Time - first;
            if (age < 0.05 - 1e-6) Assert.False(frames[i].EffectOn, $"effect on at {age:F4} s");
            else Assert.True(frames[i].EffectOn, $"effect off at {age:F4} s");
        }
    }

    [Fact]
    public void Every_body_in_reach_is_pushed_away_in_every_frame_from_the_first_blast_until_the_ball_is_removed()
    {
        string[] near = ["NearRight", "NearBack"];
        Vector3 centre = Vector3.Zero;
        SceneObject ball = Spawn("PinnedBall", centre);
        List<FrameRecord> frames = Run(ball, ball.Transform.Find("BlastEffect")!.SceneObject, near);

        double first = frames[0].Time;
        int removal = RemovalFrame(frames);
        Assert.True(removal > 0, "the ball was never removed");
        foreach (string name in near)
        {
            List<int> pushed = PushedFrames(frames, name, Vector3.Zero);
            Assert.NotEmpty(pushed);
            int firstBlast = pushed[0];
            double blastAge = frames[firstBlast].Time - first;
            Assert.InRange(blastAge, 0.15, 0.15 + Frame);
            // Every frame from the first blast to the removal frame (which still blasts), and none after.
            Assert.Equal(Enumerable.Range(firstBlast, removal - firstBlast + 1), pushed);
            Assert.InRange(frames[removal].Time - frames[firstBlast].Time, 0.75, 0.75 + Frame);

            foreach (int i in pushed)
            {
                Vector3 kick = frames[i].Velocity[name] - (i == 0 ? Vector3.Zero : frames[i - 1].Velocity[name]);
                Vector3 away = Vector3.Normalize(frames[i].Position[name] - centre);
                Assert.True(Vector3.Dot(Vector3.Normalize(kick), away) > 0.99f, $"{name} was pushed along {kick}, not away from the ball ({away})");
            }
        }
        Assert.InRange(frames[removal].Time - first, 0.9, 0.9 + 2 * Frame);
    }

    [Fact]
    public void Bodies_out_of_reach_and_bodies_whose_collider_sits_on_a_child_are_untouched()
    {
        string[] watched = ["Far", "Carrier", "NearRight"];
        SceneObject ball = Spawn("PinnedBall", Vector3.Zero);
        Vector3 farAt = Obj("Far").Transform.Position, carrierAt = Obj("Carrier").Transform.Position;

        List<FrameRecord> frames = Run(ball, ball.Transform.Find("BlastEffect")!.SceneObject, watched);

        Assert.NotEmpty(PushedFrames(frames, "NearRight", Vector3.Zero));
        Assert.Empty(PushedFrames(frames, "Far", Vector3.Zero));
        Assert.Empty(PushedFrames(frames, "Carrier", Vector3.Zero));
        Assert.Equal(farAt, frames[^1].Position["Far"]);
        Assert.Equal(carrierAt, frames[^1].Position["Carrier"]);
        // The static shelf in reach is skipped quietly.
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_ball_alone_blasts_its_own_body_and_is_removed_before_the_cannons_three_seconds()
    {
        SceneObject ball = Spawn("FreeBall", new Vector3(0, 20, 0));
        host.Runtime.Destroy(ball, 3f);
        PhysicsBody body = ball.GetComponent<PhysicsBody>()!;

        var velocities = new List<Vector3>();
        var times = new List<double>();
        while (EngineObject.Exists(ball) && times.Count < 400)
        {
            host.Step();
            times.Add(host.Runtime.Time.Time);
            if (EngineObject.Exists(ball)) velocities.Add(body.Velocity);
        }
        double first = times[0];
        Assert.False(EngineObject.Exists(ball));
        Assert.InRange(times[^1] - first, 0.9, 0.9 + 2 * Frame);

        // Before 0.15 s it only falls; at the first blast its own body is thrown upward (the lowered centre lifts it).
        int firstKick = Enumerable.Range(1, velocities.Count - 1).First(i => velocities[i].Y > velocities[i - 1].Y);
        Assert.InRange(times[firstKick] - first, 0.15, 0.15 + Frame);
        Assert.True(velocities[firstKick].Y > 0f, $"vertical speed after the first blast: {velocities[firstKick].Y}");
    }

    [Fact]
    public void A_ball_whose_blast_finds_no_body_on_a_colliders_own_object_is_not_removed_by_it()
    {
        SceneObject sled = Spawn("Sled", new Vector3(0, 10, 0));
        SceneObject ball = sled.Transform.Find("RiderBall")!.SceneObject;
        SceneObject effect = ball.Transform.Find("BlastEffect")!.SceneObject;

        host.RunSeconds(2.0);

        Assert.True(EngineObject.Exists(ball), "the ball was removed although no blast found a body on a collider's own object");
        Assert.True(effect.ActiveSelf);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// One shot of the explosive ball template of the game's scene content (with its blast on or off) at the
    /// pyramid fixture, in a world of its own at 60 frames a second; returns how many of the 15 pieces fell.
    /// </summary>
    private static int ShotAtPyramid(Vector3 aimOffset, bool explosive)
    {
        using var world = new HeadlessHost(new HeadlessOptions { ComponentAssemblies = [GameAssembly.Assembly], FrameTime = 1f / 60f });
        GameRuntime runtime = world.Runtime;
        runtime.LoadSceneNow(Fixture("RedCannonFragment.json"));
        SceneObject template = runtime.FindByPath("CannonBallRed")!;
        runtime.KeepOnLoad(template);
        runtime.LoadSceneNow(Fixture("RedCannonStack.json"));
        world.RunSeconds(0.5);
        var pieces = new List<SceneObject>();
        runtime.FindAllTagged("childs", pieces);
        Assert.Equal(15, pieces.Count);
        Assert.Equal(0, Fallen(pieces));

        // As the cannon fires: a copy at the muzzle, switched on, with the aim and lift impulses, removed after 3 s.
        Vector3 muzzle = runtime.FindByPath("Muzzle")!.Transform.Position;
        Vector3 target = runtime.FindByPath("Target")!.Transform.Position + aimOffset;
        SceneObject ball = runtime.Spawn(template, muzzle, Quaternion.Identity);
        ball.GetComponent<Cannonfall.Shooting.RedCannon>()!.Enabled = explosive;
        ball.SetActive(true);
        PhysicsBody body = ball.GetComponent<PhysicsBody>()!;
        body.AddForce(2.25f * (target - muzzle), ForceMode.Impulse);
        body.AddForce(new Vector3(0, 4, 0), ForceMode.Impulse);
        runtime.Destroy(ball, 3f);

        world.RunSeconds(3.5);
        return Fallen(pieces);
    }

    /// <summary>Pieces that reached the ground (and were removed for it) or lie below the table top.</summary>
    private static int Fallen(IEnumerable<SceneObject> pieces) => pieces.Count(p => !EngineObject.Exists(p) || p.Transform.Position.Y < 1f);

    public static TheoryData<float, float> Aims => new()
    {
        { 0f, 0f },   // the middle of the pyramid
        { 0f, 0.6f }, // its upper rows
        { 0.7f, 0f }, // off to one side
    };

    /// <summary>
    /// The template's tuning, at 60 frames a second: an ordinary ball knocks a few pieces off the table; the same
    /// shot with the blast clears most of the pyramid. A collapse is chaotic (one shot 10 cm to the side of another
    /// can topple 7 pieces or 2), so each aim is taken as three shots 10 cm apart, and the counts are theirs together.
    /// </summary>
    [Theory]
    [MemberData(nameof(Aims))]
    public void An_explosive_shot_scatters_most_of_a_pyramid_that_an_ordinary_shot_barely_dents(float aimX, float aimY)
    {
        int ordinary = 0, explosive = 0;
        foreach (float across in new[] { -0.1f, 0f, 0.1f })
        {
            var aim = new Vector3(aimX + across, aimY, 0);
            ordinary += ShotAtPyramid(aim, explosive: false);
            explosive += ShotAtPyramid(aim, explosive: true);
        }

        Assert.True(explosive >= 3 * 10, $"three explosive shots knocked down only {explosive} of 3 x 15 pieces");
        Assert.True(explosive >= ordinary + 3 * 4, $"explosive {explosive} against ordinary {ordinary} in three shots: the blast adds too little");
    }
}
