using System.Numerics;
using Cannonfall.Desktop.Rendering;
using Cannonfall.Engine.Core;

namespace Cannonfall.Desktop.Tests.Window;

/// <summary>
/// Where the shadow maps go. A caster left outside its light box loses its shadow, so these check that the near box
/// holds what the camera sees close by, and that the maths the lit shader relies on (one position for both maps, a
/// box that keeps to its texel grid) holds.
/// </summary>
public sealed class ShadowFitTests
{
    // Level1's camera and sun.
    private static readonly NearShadowFit.ViewSlice Camera = new(new Vector3(0, 3.6f, -12.5f), MathEx.FromEulerDegrees(new Vector3(12, 0, 0)),
        MathF.Tan(22f * MathF.PI / 180f), 540f / 960f, 0.3f, 16f);
    private static readonly Vector3 Sun = Vector3.Transform(Vector3.UnitZ, MathEx.FromEulerDegrees(new Vector3(48, 28, 0)));
    private static readonly Quaternion Light = LightBox.Rotation(Sun);

    private static readonly Vector4 Cannon = new(0, 0.8f, -4.6f, 1.3f);
    private static readonly Vector4 Table = new(0, 0.9f, 0, 1.9f);
    private static readonly Vector4 Piece = new(0.4f, 1.2f, 0.1f, 0.2f);
    private static readonly Vector4 FarTree = new(4.2f, 2.5f, 8f, 2.2f);
    private static readonly Vector4 BehindCamera = new(0, 1, -20f, 1f);

    private static LightBox Near(params Vector4[] casters)
    {
        Assert.True(NearShadowFit.TryFit(Camera, Light, casters, 30f, out Vector3 min, out Vector3 max));
        return LightBox.AroundBox(Light, min, max, 1024, 0.25f);
    }

    /// <summary>The point in the box's own terms: x and y from -1 to 1 across it, z from -1 at its near plane to 1.</summary>
    private static Vector3 InBox(in LightBox box, Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), box.ViewProjection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    private static void AssertHeld(in LightBox box, Vector4 sphere)
    {
        var c = new Vector3(sphere.X, sphere.Y, sphere.Z);
        foreach (Vector3 d in (ReadOnlySpan<Vector3>)[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ, Vector3.Normalize(Vector3.One)])
        {
            Vector3 p = InBox(box, c + d * sphere.W);
            Assert.InRange(p.X, -1f, 1f);
            Assert.InRange(p.Y, -1f, 1f);
            Assert.InRange(p.Z, -1f, 1f);
        }
    }

    [Fact]
    public void The_near_box_holds_the_casters_in_view_close_by_and_is_far_finer_than_the_wide_one()
    {
        Vector4[] casters = [Cannon, Table, Piece, FarTree, BehindCamera];
        LightBox near = Near(casters);
        AssertHeld(near, Cannon);
        AssertHeld(near, Table);
        AssertHeld(near, Piece);

        LightBox wide = LightBox.AroundSphere(Sun, new Vector3(0, 1.5f, -6f), 16f, 30f, 1024);
        Assert.True(near.TexelSize * 2.5f < wide.TexelSize, $"near texel {near.TexelSize}, wide texel {wide.TexelSize}");
        // The tree stands past the near depth: it does not stretch the box over itself.
        Vector3 tree = InBox(near, new Vector3(FarTree.X, FarTree.Y, FarTree.Z));
        Assert.True(MathF.Abs(tree.X) > 1f || MathF.Abs(tree.Y) > 1f, $"the far tree's centre is inside the near box at {tree}");
    }

    [Fact]
    public void A_caster_out_of_view_but_up_the_light_from_the_box_is_not_cut_off_by_its_near_plane()
    {
        // Straight up the light from the table, out of the camera's view: its shadow falls on the table.
        Vector3 table = new(Table.X, Table.Y, Table.Z);
        Vector4 overhead = new(table - Sun * 12f, 0.5f);
        LightBox near = Near(Cannon, Table, overhead);
        AssertHeld(near, overhead);
    }

    [Fact]
    public void Without_a_caster_in_view_there_is_no_near_box()
        => Assert.False(NearShadowFit.TryFit(Camera, Light, [BehindCamera, FarTree], 30f, out _, out _));

    [Fact]
    public void One_position_reads_both_maps_the_near_box_being_the_wide_one_scaled_and_shifted()
    {
        LightBox near = Near(Cannon, Table, Piece);
        LightBox wide = LightBox.AroundSphere(Sun, new Vector3(0, 1.5f, -6f), 16f, 30f, 1024);
        (Vector3 scale, Vector3 shift) = wide.Into(near);
        foreach (Vector3 world in (ReadOnlySpan<Vector3>)[new(0, 0, 0), new(1.3f, 1.1f, -0.4f), new(-0.7f, 0.2f, -5.1f), new(0.2f, 0.9f, -3f)])
        {
            Vector3 inWide = InBox(wide, world) * 0.5f + new Vector3(0.5f);
            Vector3 inNear = InBox(near, world) * 0.5f + new Vector3(0.5f);
            Vector3 mapped = inWide * scale + shift;
            Assert.True(Vector3.Distance(mapped, inNear) < 1e-4f, $"{world}: mapped {mapped}, near {inNear}");
        }
    }

    [Fact]
    public void A_box_moved_less_than_its_step_keeps_its_size_and_stays_on_its_texel_grid()
    {
        var min = new Vector3(-2.1f, -1.3f, -4f);
        var max = new Vector3(2.3f, 3.05f, 9f);
        LightBox a = LightBox.AroundBox(Light, min, max, 1024, 0.25f);
        var nudge = new Vector3(0.013f, -0.021f, 0f);
        LightBox b = LightBox.AroundBox(Light, min + nudge, max + nudge, 1024, 0.25f);
        Assert.Equal(a.HalfSide, b.HalfSide);
        Vector2 texels = (b.Centre - a.Centre) / a.TexelSize;
        Assert.Equal(MathF.Round(texels.X), texels.X, 3);
        Assert.Equal(MathF.Round(texels.Y), texels.Y, 3);
    }
    public static TheoryData<Vector4> Footprints => new() { Cannon, Piece, new Vector4(1.9f, 0.4f, -2.2f, 0.35f), new Vector4(-60f, 0f, 0f, 1f) };

    /// <summary>A moving caster's shadow is redrawn only over its footprint: every point of its sphere must land inside
    /// it (or off the map), and the footprint must stay close to the sphere's disc, or the redraw gains nothing.</summary>
    [Theory]
    [MemberData(nameof(Footprints))]
    public void A_casters_footprint_holds_every_texel_its_sphere_covers_and_little_more(Vector4 sphere)
    {
        const int Size = 1024, Margin = 2;
        LightBox near = Near(Cannon, Table, Piece);
        TexelRect area = near.Footprint(sphere, Size, Margin);

        var c = new Vector3(sphere.X, sphere.Y, sphere.Z);
        bool anyOnMap = false;
        for (int k = 0; k < 64; k++)
        {
            float a = k * 0.7f, b = k * 0.37f;
            var d = new Vector3(MathF.Cos(a) * MathF.Sin(b), MathF.Cos(b), MathF.Sin(a) * MathF.Sin(b));
            Vector3 p = InBox(near, c + d * sphere.W);
            float x = (p.X * 0.5f + 0.5f) * Size, y = (p.Y * 0.5f + 0.5f) * Size;
            if (x < 0 || x >= Size || y < 0 || y >= Size) continue;
            anyOnMap = true;
            Assert.True(x >= area.X0 && x < area.X1 && y >= area.Y0 && y < area.Y1,
                $"{c + d * sphere.W} lands on texel ({x}, {y}), outside {area}");
        }
        if (!anyOnMap)
        {
            Assert.True(area.IsEmpty, $"a sphere off the map has the footprint {area}");
            return;
        }
        float disc = 2f * sphere.W / near.TexelSize;
        Assert.InRange(area.X1 - area.X0, 1f, disc + 2 * Margin + 2);
        Assert.InRange(area.Y1 - area.Y0, 1f, disc + 2 * Margin + 2);
    }
}
