using System.Numerics;
using Cannonfall.Desktop.Rendering;

namespace Cannonfall.Desktop.Tests.Window;

/// <summary>
/// Which casters the shadow maps keep in their still layer. A caster taken for still while it moves leaves its shadow
/// behind where it was; one never taken for still costs a redraw every frame.
/// </summary>
public sealed class CasterStillnessTests
{
    private static readonly Matrix4x4 Here = Matrix4x4.CreateTranslation(1f, 2f, 3f);
    private static readonly Matrix4x4 There = Matrix4x4.CreateTranslation(1f, 2f, 3.001f);

    /// <summary>Runs frames with one caster at the given places and returns, per frame, whether it counted as moving.</summary>
    private static bool[] Run(CasterStillness stillness, object caster, IEnumerable<Matrix4x4> places)
    {
        var moving = new List<bool>();
        foreach (Matrix4x4 place in places)
        {
            stillness.BeginFrame();
            moving.Add(stillness.IsMoving(caster, place));
        }
        return [.. moving];
    }

    [Theory]
    // frames held still before the move, frames after it
    [InlineData(CasterStillness.StillFrames + 5, 0)]
    [InlineData(CasterStillness.StillFrames + 5, CasterStillness.StillFrames + 5)]
    [InlineData(3, CasterStillness.StillFrames + 2)]
    public void A_caster_is_moving_from_its_first_frame_and_each_move_until_it_has_held_still_long_enough(int before, int after)
    {
        var stillness = new CasterStillness();
        Matrix4x4[] places = [.. Enumerable.Repeat(Here, before), .. Enumerable.Repeat(There, after)];

        bool[] moving = Run(stillness, new object(), places);

        for (int f = 0; f < places.Length; f++)
        {
            int sinceChange = f < before ? f : f - before;
            Assert.True(moving[f] == sinceChange < CasterStillness.StillFrames, $"frame {f}: moving {moving[f]}, {sinceChange} frames since it last changed");
        }
    }

    [Fact]
    public void Casters_are_told_apart_by_reference_and_forgotten_once_gone()
    {
        var stillness = new CasterStillness();
        object a = new(), b = new();
        Run(stillness, a, Enumerable.Repeat(Here, CasterStillness.StillFrames + 1));

        stillness.BeginFrame();
        Assert.False(stillness.IsMoving(a, Here));
        Assert.True(stillness.IsMoving(b, Here));

        // A scene made anew many times: its old casters must not pile up.
        for (int load = 0; load < 50; load++)
        {
            stillness.BeginFrame();
            for (int i = 0; i < 20; i++) Assert.True(stillness.IsMoving(new object(), Here));
        }
        Assert.InRange(stillness.Remembered, 20, 2 * 20 + 64 + 20);
    }
}
