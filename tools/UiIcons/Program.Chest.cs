/*
 * Paints the reward chest in its stages, the light behind it and two smaller icons, as layers on a
 * Canvas the caller supplies. Each Fill blends over what is already there, so the order of calls
 * is the depth: shadow, lid, light and contents go down before the open chest's front, which then
 * hides their lower ends. The closed and open chests share the helpers for body, bands and lock,
 * so a change there shows in both.
 */
using System.Numerics;
using static Cannonfall.Tools.UiIcons.Shapes;

namespace Cannonfall.Tools.UiIcons;

/// <summary>The reward chest's pictures (closed, open, open with its gems, the burst of light) and the key and video icons.</summary>
internal static partial class Program
{
    private const int ChestSize = 256;

    /// <summary>
    /// Opaque, and painted slightly larger before the shape it borders, so that only a rim of it
    /// stays visible.
    /// </summary>
    private static readonly Vector4 Outline = Hex("#3b200a");

    /// <summary>A wooden chest with gold bands and a lock, lid shut.</summary>
    private static void ChestClosed(Canvas c)
    {
        ChestShadow(c);
        // A dark edge round the whole chest keeps it readable on any tile.
        c.Fill(RoundBox(P(0.5f, 0.55f), P(0.395f, 0.305f), 0.11f), Outline);
        ChestBody(c, top: 0.46f);
        // The rounded box gives the curved top and the flatter one squares off the lower corners;
        // both end at y 0.485, so they read as one lid. The shade ignores the colour passed in.
        c.Fill(Union(RoundBox(P(0.5f, 0.37f), P(0.38f, 0.115f), 0.1f), RoundBox(P(0.5f, 0.43f), P(0.38f, 0.055f), 0.01f)), Hex("#b5682f"),
            (p, _) => Vector4.Lerp(Hex("#d08444"), Hex("#94521f"), Math.Clamp((p.Y - 0.26f) / 0.22f, 0f, 1f)));
        c.Fill(Line(P(0.22f, 0.3f), P(0.44f, 0.285f), 0.028f), Hex("#ffffff", 0.3f));
        // The strip spans y 0.455 to 0.505 and so covers the join, where the lid ends at 0.485 and
        // the body starts at 0.46.
        c.Fill(RoundBox(P(0.5f, 0.48f), P(0.39f, 0.025f), 0.012f), Hex("#f2b632"), GoldShade);
        Bands(c, 0.265f, 0.835f);
        LockPlate(c, P(0.5f, 0.54f));
    }

    /// <summary>The lid thrown back and light pouring out of the empty chest.</summary>
    private static void ChestOpen(Canvas c)
    {
        ChestShadow(c);
        OpenLid(c);
        Glow(c, P(0.5f, 0.44f), 0.34f, 0.9f);
        // Five beams fan out: their centres are 0.05 apart at the mouth but 0.13 apart at the top,
        // so they overlap below and separate above. Alpha falls from 0.35 at y 0.47 to nothing at
        // y 0.03.
        for (int i = -2; i <= 2; i++)
        {
            float x = 0.5f + i * 0.13f;
            c.Fill(Polygon(P(0.5f + i * 0.05f - 0.035f, 0.47f), P(0.5f + i * 0.05f + 0.035f, 0.47f), P(x + 0.05f, 0.03f), P(x - 0.05f, 0.03f)),
                Hex("#fff3b0", 0.35f), (p, f) => f with { W = f.W * Math.Clamp((p.Y - 0.03f) / 0.44f, 0f, 1f) });
        }
        OpenBody(c);
    }

    /// <summary>The open chest heaped with gold coins and gems, sparkling.</summary>
    private static void ChestGems(Canvas c)
    {
        ChestShadow(c);
        OpenLid(c);
        Glow(c, P(0.5f, 0.4f), 0.4f, 0.7f);
        // The heap reaches down to y 0.64, but OpenBody later covers it from about 0.47, which
        // makes the coins and gems seem to sit inside.
        c.Fill(Ellipse(P(0.5f, 0.49f), 0.36f, 0.15f), Hex("#f2b632"), (p, _) => Vector4.Lerp(Hex("#ffe082"), Hex("#d4941a"), Math.Clamp((p.Y - 0.34f) / 0.2f, 0f, 1f)));
        foreach (var (x, y) in new[] { (0.25f, 0.45f), (0.38f, 0.39f), (0.62f, 0.38f), (0.76f, 0.46f), (0.5f, 0.44f), (0.31f, 0.5f), (0.69f, 0.5f) })
            Coin(c, P(x, y), 0.055f);
        SmallGem(c, P(0.42f, 0.33f), 0.075f, Hex("#26c6da"), Hex("#b2ebf2"));
        SmallGem(c, P(0.6f, 0.3f), 0.085f, Hex("#ec407a"), Hex("#f8bbd0"));
        SmallGem(c, P(0.3f, 0.39f), 0.06f, Hex("#66bb6a"), Hex("#c8e6c9"));
        SmallGem(c, P(0.71f, 0.39f), 0.065f, Hex("#7e57c2"), Hex("#d1c4e9"));
        SmallGem(c, P(0.52f, 0.41f), 0.06f, Hex("#29b6f6"), Hex("#b3e5fc"));
        OpenBody(c);
        Sparkle(c, P(0.2f, 0.22f), 0.07f);
        Sparkle(c, P(0.8f, 0.2f), 0.05f);
        Sparkle(c, P(0.66f, 0.12f), 0.035f);
    }

    /// <summary>Rays of light round a bright centre, fading outwards; drawn behind a chest as it opens.</summary>
    private static void Burst(Canvas c)
    {
        Vector2 centre = P(0.5f, 0.5f);
        const int rays = 14;
        for (int i = 0; i < rays; i++)
        {
            // Each ray widens from 0.03 to 0.14 on its way out. Alpha reaches zero at 0.5 from the
            // centre, so the light has died out where the picture's nearest edges would cut it;
            // halfway, at 0.25, it is about 0.35.
            float a = i * 2f * MathF.PI / rays;
            Vector2 along = new(MathF.Cos(a), MathF.Sin(a)), across = new(-along.Y, along.X);
            c.Fill(Polygon(centre + across * 0.015f, centre + along * 0.5f + across * 0.07f, centre + along * 0.5f - across * 0.07f, centre - across * 0.015f),
                Hex("#ffe082"), (p, f) => f with { W = 0.85f * MathF.Pow(Math.Clamp(1f - Vector2.Distance(p, centre) / 0.5f, 0f, 1f), 1.3f) });
        }
        Glow(c, centre, 0.3f, 1f);
    }

    /// <summary>A gold key lying corner to corner.</summary>
    private static void Key(Canvas c)
    {
        // The hole is cut from the bow alone, before the union. The shaft's round end stays about
        // 0.106 from the hole's centre, outside its 0.075 radius, so it does not fill the hole
        // again.
        Func<Vector2, float> key = Union(
            Subtract(Circle(P(0.33f, 0.33f), 0.19f), Circle(P(0.33f, 0.33f), 0.075f)),
            Line(P(0.44f, 0.44f), P(0.84f, 0.84f), 0.1f),
            Line(P(0.68f, 0.68f), P(0.79f, 0.57f), 0.08f),
            Line(P(0.8f, 0.8f), P(0.9f, 0.7f), 0.08f));
        // Sampling at p minus an offset moves the shape right and down, and lowering the distance
        // by 0.02 swells it outwards by about that much.
        c.Fill(p => key(p - P(0.015f, 0.025f)) - 0.02f, Hex("#000000", 0.3f));
        c.Fill(p => key(p) - 0.022f, Outline);
        c.Fill(key, Hex("#ffca28"), GoldShade);
        c.Fill(Arc(P(0.33f, 0.33f), 0.145f, 0.03f, -2.8f, -1.4f), Hex("#ffffff", 0.6f));
    }

    /// <summary>A screen with a play mark: "watch a video".</summary>
    private static void Video(Canvas c)
    {
        c.Fill(RoundBox(P(0.5f, 0.52f), P(0.38f, 0.29f), 0.08f), Hex("#000000", 0.25f));
        c.Fill(RoundBox(P(0.5f, 0.5f), P(0.38f, 0.29f), 0.08f), Hex("#ffffff"));
        c.Fill(Polygon(P(0.42f, 0.35f), P(0.42f, 0.65f), P(0.66f, 0.5f)), Hex("#2e7d32"));
    }

    private static void ChestShadow(Canvas c) => c.Fill(Ellipse(P(0.5f, 0.86f), 0.42f, 0.05f), Hex("#000000", 0.3f));

    private static void ChestBody(Canvas c, float top)
    {
        // The bottom stays at 0.845 whatever top is: 0.46 gives a half height of 0.1925 and a
        // centre at 0.6525. A top of 0.845 or more would leave no height.
        float half = (0.845f - top) / 2f;
        c.Fill(RoundBox(P(0.5f, top + half), P(0.38f, half), 0.04f), Hex("#8d5524"),
            (p, _) => Vector4.Lerp(Hex("#a1612c"), Hex("#6a3c17"), Math.Clamp((p.Y - top) / (2f * half), 0f, 1f)));
        c.Fill(Line(P(0.14f, top + half * 0.75f), P(0.86f, top + half * 0.75f), 0.012f), Hex("#3b200a", 0.35f));
        c.Fill(Line(P(0.14f, top + half * 1.4f), P(0.86f, top + half * 1.4f), 0.012f), Hex("#3b200a", 0.35f));
    }

    private static void OpenLid(Canvas c)
    {
        Vector2 bl = P(0.13f, 0.45f), br = P(0.87f, 0.45f), tr = P(0.8f, 0.12f), tl = P(0.2f, 0.12f);
        c.Fill(Polygon(bl + P(-0.02f, 0.01f), br + P(0.02f, 0.01f), tr + P(0.02f, -0.02f), tl + P(-0.02f, -0.02f)), Outline);
        c.Fill(Polygon(bl, br, tr, tl), Hex("#5a3214"), (p, _) => Vector4.Lerp(Hex("#3f220c"), Hex("#6e4019"), Math.Clamp((p.Y - 0.12f) / 0.33f, 0f, 1f)));
        // The lid's sides spread by about 0.0085 over this strip's height of 0.04, so stepping out
        // by only 0.006 keeps the gold inside the lid.
        c.Fill(Polygon(tl, tr, tr + P(0.006f, 0.04f), tl + P(-0.006f, 0.04f)), Hex("#f2b632"), GoldShade);
    }

    private static void OpenBody(Canvas c)
    {
        c.Fill(RoundBox(P(0.5f, 0.665f), P(0.395f, 0.195f), 0.05f), Outline);
        ChestBody(c, top: 0.49f);
        c.Fill(RoundBox(P(0.5f, 0.5f), P(0.39f, 0.024f), 0.012f), Hex("#f2b632"), GoldShade);
        Bands(c, 0.49f, 0.835f);
        LockPlate(c, P(0.5f, 0.58f));
    }

    private static void Bands(Canvas c, float top, float bottom)
    {
        float half = (bottom - top) / 2f;
        foreach (float x in new[] { 0.265f, 0.735f })
            c.Fill(RoundBox(P(x, top + half), P(0.035f, half), 0.012f), Hex("#f2b632"), GoldShade);
    }

    private static void LockPlate(Canvas c, Vector2 at)
    {
        c.Fill(RoundBox(at, P(0.08f, 0.09f), 0.028f), Outline);
        c.Fill(RoundBox(at, P(0.07f, 0.08f), 0.024f), Hex("#ffca28"), GoldShade);
        // The circle reaches 0.007 below the given point and the wedge starts 0.005 above it, so
        // they overlap into one keyhole.
        c.Fill(Union(Circle(at + P(0, -0.015f), 0.022f), Polygon(at + P(-0.012f, -0.005f), at + P(0.012f, -0.005f), at + P(0.02f, 0.045f), at + P(-0.02f, 0.045f))), Hex("#4a2a0e"));
    }

    private static void Coin(Canvas c, Vector2 at, float r)
    {
        c.Fill(Circle(at, r + 0.008f), Hex("#8a5a00"));
        c.Fill(Circle(at, r), Hex("#ffca28"), GoldShade);
        c.Fill(Ring(at, r * 0.62f, 0.01f), Hex("#c98a14"));
    }

    /// <summary>A small cut gem of a table of five facets, its top lighter.</summary>
    private static void SmallGem(Canvas c, Vector2 at, float s, Vector4 colour, Vector4 light)
    {
        // Every corner scales with s, the half width: at 0.075 the gem is 0.15 wide and about
        // 0.116 tall. Polygon needs the corners passed in order round the shape.
        Vector2 l = at + P(-s, 0), tl = at + P(-0.55f * s, -0.55f * s), tr = at + P(0.55f * s, -0.55f * s), r = at + P(s, 0), b = at + P(0, s);
        c.Fill(p => Polygon(l, tl, tr, r, b)(p) - 0.01f, Outline);
        c.Fill(Polygon(l, tl, tr, r, b), colour);
        c.Fill(Polygon(tl, tr, at + P(0.3f * s, -0.05f * s), at + P(-0.3f * s, -0.05f * s)), light);
        c.Fill(Line(tl + P(0.2f * s, 0.15f * s), tl + P(0.45f * s, 0.15f * s), 0.012f), Hex("#ffffff", 0.9f));
    }

    /// <summary>A four-pointed twinkle.</summary>
    private static void Sparkle(Canvas c, Vector2 at, float r)
    {
        // The twinkle is concave and Polygon handles only convex shapes, so it is made of two
        // crossed diamonds, each 0.22 as wide as it is long.
        c.Fill(Union(Polygon(at + P(0, -r), at + P(r * 0.22f, 0), at + P(0, r), at + P(-r * 0.22f, 0)),
                     Polygon(at + P(-r, 0), at + P(0, -r * 0.22f), at + P(r, 0), at + P(0, r * 0.22f))), Hex("#ffffff"));
    }

    /// <summary>Soft warm light, strongest at the centre.</summary>
    private static void Glow(Canvas c, Vector2 at, float r, float strength)
        => c.Fill(Circle(at, r), Hex("#fff3b0"), (p, f) => f with { W = strength * MathF.Pow(Math.Clamp(1f - Vector2.Distance(p, at) / r, 0f, 1f), 2f) });

    /// <summary>Gold lit from above.</summary>
    private static Vector4 GoldShade(Vector2 p, Vector4 colour) => Vector4.Lerp(Hex("#ffe082"), Hex("#c98a14"), Math.Clamp(p.Y % 1f, 0f, 1f)) with { W = colour.W };
}
