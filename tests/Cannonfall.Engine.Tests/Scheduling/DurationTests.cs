/*
 * Checks the shared duration rule on removal, delayed and repeating calls, waits and slides.
 * BadDurations pairs each use with each bad value, and the theory turns the use's name into the
 * call to try, expects it to be refused, then steps on to show that nothing was left behind. The
 * last test takes the lowest accepted value, 0.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scheduling;
using Cannonfall.Engine.Tests.Fixtures;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.Scheduling;

/// <summary>One rule for every duration the engine takes: a finite number of seconds, 0 or more; anything else is refused
/// at the call and nothing is scheduled.</summary>
public sealed class DurationTests
{
    public static TheoryData<string, float> BadDurations()
    {
        var data = new TheoryData<string, float>();
        // Seven uses with five values give 35 cases. The value -1e-6 makes sure that a tiny
        // negative number is not rounded up to 0.
        foreach (string use in new[] { "removal", "delayed call", "repeating call's delay", "repeating call's interval", "wait", "unscaled wait", "slide" })
            foreach (float bad in new[] { float.NaN, -1f, -1e-6f, float.PositiveInfinity, float.NegativeInfinity })
                data.Add(use, bad);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadDurations))]
    public void A_duration_that_is_not_a_finite_number_of_seconds_from_0_is_refused_and_nothing_is_scheduled(string use, float seconds)
    {
        using var world = new TestWorld();
        SceneObject o = world.Runtime.CreateObject("Target");
        Pinger pinger = o.AddComponent<Pinger>();
        RectTransform rect = o.AddComponent<RectTransform>();
        world.Step();

        // The slide is the default arm, so a use added to BadDurations without an arm of its own
        // would silently test the slide again.
        Action call = use switch
        {
            "removal" => () => world.Runtime.Destroy(o, seconds),
            "delayed call" => () => pinger.CallLater(nameof(Pinger.Ping), seconds),
            "repeating call's delay" => () => pinger.CallRepeating(nameof(Pinger.Ping), seconds, 0.1f),
            "repeating call's interval" => () => pinger.CallRepeating(nameof(Pinger.Ping), 0f, seconds),
            "wait" => () => Wait.Seconds(seconds),
            "unscaled wait" => () => Wait.RealSeconds(seconds),
            _ => () => world.Runtime.Tweens.SlideTo(rect, new Vector2(50f, 0f), seconds),
        };

        var e = Assert.Throws<ArgumentOutOfRangeException>(call);
        Assert.Contains("seconds", e.Message);
        world.Step(3);
        // Each check answers for some of the uses: the object for removal, the pings for the
        // calls, the tween count and position for the slide.
        Assert.True(o.Exists());
        Assert.Equal(0, pinger.pings);
        Assert.Equal(0, world.Runtime.Tweens.ActiveCount);
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
    }

    [Fact]
    public void A_duration_of_0_is_due_at_once()
    {
        using var world = new TestWorld();
        SceneObject o = world.Runtime.CreateObject("Target");
        Pinger pinger = o.AddComponent<Pinger>();
        RectTransform rect = o.AddComponent<RectTransform>();

        world.Runtime.Tweens.SlideTo(rect, new Vector2(50f, 0f), 0f);
        pinger.CallLater(nameof(Pinger.Ping), 0f);
        // Removal is due in the same frame as the ping but happens at its end, so the ping still
        // counts once.
        world.Runtime.Destroy(o, 0f);
        world.Step();

        Assert.Equal(new Vector2(50f, 0f), rect.anchoredPosition);
        Assert.Equal(1, pinger.pings);
        Assert.False(o.Exists());
    }
}
