/*
 * Steps three small shop components on bare objects, without the shop or its scene. Each test sets
 * a starting state that differs from the expected one, runs frames and reads the result back. The
 * bar and the label take their input from static members, GroundCheck.levelscore and
 * ItemBasePriceIncrease.basePrice, which the tests write directly between frames.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Obstacles;
using Cannonfall.Shop;
using Cannonfall.Tests.Obstacles;

namespace Cannonfall.Tests.Shop;

/// <summary>The shop's small display pieces on their own: the spinner, the wave progress bar, the fixed price label.</summary>
public sealed class DisplayPieceTests : IDisposable
{
    private readonly WaveWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(3f, 30f)]
    [InlineData(-3f, -30f)]
    [InlineData(0f, 0f)]
    public void The_spinner_turns_its_own_vertical_axis_by_its_speed_every_frame(float speed, float afterTen)
    {
        SceneObject o = w.Runtime.CreateObject("Spinner");
        o.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        Vector3 up = o.Transform.Up, forward = o.Transform.Forward;
        o.AddComponent<ShopRotator>().rotatespeed = speed;
        w.Step(10);

        // Its own up stays put (a tilted spinner turns about its tilted axis); its forward has turned that far about it.
        Assert.True(Vector3.Distance(up, o.Transform.Up) < 1e-4f);
        Vector3 now = o.Transform.Forward;
        // Signed angle about the tilted up axis: the cross product along up gives the sine, the
        // dot product the cosine. The sign tells the direction, so speed -3 over ten frames must
        // read -30, not 30.
        float turned = MathF.Atan2(Vector3.Dot(Vector3.Cross(forward, now), up), Vector3.Dot(forward, now)) * 180f / MathF.PI;
        Assert.Equal(afterTen, turned, 1);
    }

    [Fact]
    public void The_progress_bar_starts_empty_and_still_then_fills_a_third_per_score_point_and_ignores_other_scores()
    {
        SceneObject o = w.Runtime.CreateObject("Progress");
        Scrollbar bar = o.AddComponent<Scrollbar>();
        // Values away from the expected ones, so the zero below proves that the controller reset
        // the bar.
        bar.value = 0.7f;
        bar.size = 0.1f;
        o.AddComponent<ScrollbarController>();
        w.Step();
        Assert.Equal(0f, bar.value);
        Assert.False(bar.interactable);

        // The order matters: 0, 4 and -1 must each keep the size left by the score before them, so
        // 4 after 2 stays at 0.66.
        foreach (var (score, size) in new[] { (1, 0.33f), (0, 0.33f), (2, 0.66f), (4, 0.66f), (3, 1.0f), (-1, 1.0f) })
        {
            GroundCheck.levelscore = score;
            w.Step();
            Assert.Equal(size, bar.size);
        }
    }

    [Fact]
    public void The_fixed_price_label_shows_500_from_its_start_whatever_the_shop_charges()
    {
        SceneObject o = w.Runtime.CreateObject("Label");
        Text text = o.AddComponent<Text>();
        o.AddComponent<ItemBasePriceIncrease>();
        // A saved price other than 500 would show up in the label if it read the preference.
        w.Runtime.Prefs.SetInt("basepricekey", 900);
        w.Step();
        Assert.Equal("500", text.text);
        ItemBasePriceIncrease.basePrice = 650;
        w.Step();
        Assert.Equal("650", text.text);
    }
}
