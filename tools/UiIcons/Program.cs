/*
 * Paints the interface icons in turn and writes each as a PNG. Main pairs a file name with a
 * painter; Save makes a blank Canvas, runs the painter on it, converts the result to bytes and
 * writes the file. Painters stack Fill calls, later ones on top, in coordinates measured in
 * picture widths, so a drawing keeps its layout at another size. An exception in one picture ends
 * the run and leaves the files already written in place.
 */
using System.Globalization;
using System.Numerics;
using static Cannonfall.Tools.UiIcons.Shapes;

namespace Cannonfall.Tools.UiIcons;

/// <summary>
/// Paints the interface icons of the game into src/Cannonfall/assets/ui/ (or the folder given as the first
/// argument). Run from the repository root: dotnet run --project tools/UiIcons
/// </summary>
internal static partial class Program
{
    private const int Size = 192;

    public static int Main(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Path.Combine("src", "Cannonfall", "assets", "ui");
        Directory.CreateDirectory(folder);
        Save(folder, "ball.png", Ball);
        Save(folder, "sound_on.png", c => Speaker(c, muted: false));
        Save(folder, "sound_off.png", c => Speaker(c, muted: true));
        Save(folder, "close.png", Close);
        Save(folder, "gem.png", Gem);
        Save(folder, "chest.png", Chest);
        Save(folder, "tap.png", Tap);
        Save(folder, "star.png", Star);
        Save(folder, "arrow_left.png", c => Arrow(c, left: true));
        Save(folder, "arrow_right.png", c => Arrow(c, left: false));
        // Two methods share this name; only the one that takes just a canvas fits what Save
        // expects, so this paints the frame and not the chest's light.
        Save(folder, "item_glow.png", Glow, 256);
        Save(folder, "spark.png", Spark, 96);
        Save(folder, "buy.png", c => BuyButton(c, Hex("#2fbf4f"), Hex("#1b8a35")), 640, 176);
        Save(folder, "buy_empty.png", c => BuyButton(c, Hex("#8e3b3b"), Hex("#5e2323")), 640, 176);
        Save(folder, "chest_closed.png", ChestClosed, ChestSize);
        Save(folder, "chest_open.png", ChestOpen, ChestSize);
        Save(folder, "chest_gems.png", ChestGems, ChestSize);
        Save(folder, "burst.png", Burst, ChestSize);
        Save(folder, "key.png", Key);
        Save(folder, "video.png", Video);
        return 0;
    }

    private static void Save(string folder, string name, Action<Canvas> paint, int width = Size, int height = 0)
    {
        // Zero stands for a square picture, so only the wide buttons pass a height.
        if (height == 0) height = width;
        var canvas = new Canvas(width, height);
        paint(canvas);
        Png.Write(Path.Combine(folder, name), width, height, canvas.ToRgba());
        Console.WriteLine(Path.Combine(folder, name));
    }

    private static Vector2 P(float x, float y) => new(x, y);

    private static Vector4 Hex(string hex, float alpha = 1f)
    {
        // The first character is skipped, whatever it is, and the rest is read as red, green and
        // blue bytes: #ffca28 gives 255, 202 and 40, or 1, 0.79 and 0.16. Alpha comes only from
        // the parameter; a character that is not a hex digit throws.
        uint v = uint.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Vector4(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, alpha);
    }

    /// <summary>A cast-iron ball lit from the top left, with a soft rim and a glint.</summary>
    private static void Ball(Canvas c)
    {
        Vector2 centre = P(0.5f, 0.5f);
        c.Fill(Circle(centre + P(0.02f, 0.03f), 0.43f), Hex("#000000", 0.25f));
        c.Fill(Circle(centre, 0.42f), Hex("#3c424c"), (p, _) =>
        {
            // The gradient starts from a point up and left of the centre. The ball's far edge is
            // about 0.633 from it, so dividing by 0.62 reaches the darkest tone just short of that
            // edge.
            float t = Math.Clamp(Vector2.Distance(p, P(0.36f, 0.34f)) / 0.62f, 0f, 1f);
            return Vector4.Lerp(Hex("#6b7482"), Hex("#14161a"), t);
        });
        c.Fill(Ring(centre, 0.41f, 0.025f), Hex("#0b0c0e", 0.6f));
        c.Fill(Circle(P(0.36f, 0.33f), 0.085f), Hex("#ffffff", 0.55f));
        c.Fill(Circle(P(0.33f, 0.30f), 0.035f), Hex("#ffffff", 0.9f));
    }

    /// <summary>
    /// Call this before painting a symbol, since the disc is opaque and would cover it.
    /// </summary>
    private static void Badge(Canvas c, Vector4 fill)
    {
        c.Fill(Circle(P(0.5f, 0.52f), 0.46f), Hex("#000000", 0.25f));
        // Scaling by 1.25 also scales alpha, hence the reset to 1. A colour may pass 1 here, as a
        // red of 0.898 becomes 1.12; ToRgba clamps it when the bytes are made.
        c.Fill(Circle(P(0.5f, 0.5f), 0.46f), fill, (p, f) => Vector4.Lerp((f * 1.25f) with { W = 1f }, f, Math.Clamp((p.Y - 0.1f) / 0.8f, 0f, 1f)));
        c.Fill(Ring(P(0.5f, 0.5f), 0.43f, 0.035f), Hex("#ffffff", 0.9f));
    }

    private static void Speaker(Canvas c, bool muted)
    {
        Badge(c, muted ? Hex("#4a5262") : Hex("#1e5aa8"));
        Vector4 white = Hex("#ffffff");
        c.Fill(RoundBox(P(0.33f, 0.5f), P(0.06f, 0.085f), 0.02f), white);
        c.Fill(Polygon(P(0.36f, 0.415f), P(0.52f, 0.29f), P(0.52f, 0.71f), P(0.36f, 0.585f)), white);
        if (!muted)
        {
            // Both waves are centred on the cone's mouth and open 0.9 radians either side of
            // straight right.
            c.Fill(Arc(P(0.52f, 0.5f), 0.11f, 0.05f, -0.9f, 0.9f), white);
            c.Fill(Arc(P(0.52f, 0.5f), 0.2f, 0.05f, -0.9f, 0.9f), white);
        }
        else
        {
            Vector4 red = Hex("#ff5a4f");
            c.Fill(Line(P(0.6f, 0.4f), P(0.76f, 0.6f), 0.065f), red);
            c.Fill(Line(P(0.6f, 0.6f), P(0.76f, 0.4f), 0.065f), red);
        }
    }

    private static void Close(Canvas c)
    {
        Badge(c, Hex("#e53935"));
        Vector4 white = Hex("#ffffff");
        c.Fill(Line(P(0.35f, 0.35f), P(0.65f, 0.65f), 0.09f), white);
        c.Fill(Line(P(0.35f, 0.65f), P(0.65f, 0.35f), 0.09f), white);
    }

    /// <summary>A cut gem: a crown of three facets over a pavilion of two.</summary>
    private static void Gem(Canvas c)
    {
        // The facets reuse these corners, so they meet edge to edge; moving one reshapes every
        // facet that touches it.
        Vector2 l = P(0.12f, 0.38f), r = P(0.88f, 0.38f), tl = P(0.28f, 0.18f), tr = P(0.72f, 0.18f), bottom = P(0.5f, 0.88f);
        Vector2 ml = P(0.38f, 0.38f), mr = P(0.62f, 0.38f);
        c.Fill(Polygon(l + P(0, 0.03f), tl + P(0, 0.03f), tr + P(0, 0.03f), r + P(0, 0.03f), bottom + P(0, 0.03f)), Hex("#000000", 0.25f));
        c.Fill(Polygon(l, tl, ml), Hex("#4dd0e1"));
        c.Fill(Polygon(tl, tr, mr, ml), Hex("#b2ebf2"));
        c.Fill(Polygon(mr, tr, r), Hex("#26c6da"));
        c.Fill(Polygon(l, ml, bottom), Hex("#00acc1"));
        c.Fill(Polygon(ml, mr, bottom), Hex("#26c6da"));
        c.Fill(Polygon(mr, r, bottom), Hex("#00838f"));
        c.Fill(Line(P(0.33f, 0.26f), P(0.42f, 0.26f), 0.03f), Hex("#ffffff", 0.9f));
    }

    private static void Chest(Canvas c)
    {
        c.Fill(RoundBox(P(0.5f, 0.64f), P(0.37f, 0.2f), 0.04f), Hex("#000000", 0.25f));
        c.Fill(RoundBox(P(0.5f, 0.62f), P(0.36f, 0.2f), 0.04f), Hex("#8d5524"));
        c.Fill(RoundBox(P(0.5f, 0.35f), P(0.36f, 0.12f), 0.08f), Hex("#b5682f"));
        // The body starts at y 0.42 and the lid ends at 0.47, so this strip from 0.435 to 0.475
        // hides the lid's lower edge. Straps and lock follow, to lie across both.
        c.Fill(RoundBox(P(0.5f, 0.455f), P(0.36f, 0.02f), 0.01f), Hex("#5d3415"));
        Vector4 gold = Hex("#ffca28");
        c.Fill(RoundBox(P(0.26f, 0.55f), P(0.035f, 0.31f), 0.01f), gold);
        c.Fill(RoundBox(P(0.74f, 0.55f), P(0.035f, 0.31f), 0.01f), gold);
        c.Fill(RoundBox(P(0.5f, 0.5f), P(0.07f, 0.08f), 0.02f), gold);
        c.Fill(Circle(P(0.5f, 0.49f), 0.022f), Hex("#5d3415"));
    }

    /// <summary>A touch point with two ripples: "tap here".</summary>
    private static void Tap(Canvas c)
    {
        c.Fill(Ring(P(0.5f, 0.5f), 0.4f, 0.04f), Hex("#ffffff", 0.35f));
        c.Fill(Ring(P(0.5f, 0.5f), 0.27f, 0.05f), Hex("#ffffff", 0.7f));
        c.Fill(Circle(P(0.5f, 0.5f), 0.13f), Hex("#ffffff"));
    }

    /// <summary>A five-pointed star: a pentagon with a triangle on each side.</summary>
    private static void Star(Canvas c)
    {
        Vector2 centre = P(0.5f, 0.53f);
        var outer = new Vector2[5];
        var inner = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            // Y points down, so minus a quarter turn is straight up: the first tip lands at (0.5,
            // 0.09). The inner corners sit half a step, 36 degrees, further round.
            float a = -MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            float b = a + MathF.PI / 5f;
            outer[i] = centre + 0.44f * new Vector2(MathF.Cos(a), MathF.Sin(a));
            inner[i] = centre + 0.19f * new Vector2(MathF.Cos(b), MathF.Sin(b));
        }
        var parts = new List<Func<Vector2, float>> { Polygon(inner) };
        // A star is concave and Polygon needs a convex shape, so each arm is its own triangle
        // between the inner corners either side of its tip. Adding 4 modulo 5 picks the previous
        // corner: for i = 0 that is 4.
        for (int i = 0; i < 5; i++) parts.Add(Polygon(inner[(i + 4) % 5], outer[i], inner[i]));
        Func<Vector2, float> star = Union([.. parts]);
        c.Fill(p => star(p - P(0, 0.025f)), Hex("#000000", 0.25f));
        c.Fill(star, Hex("#ffc107"), (p, _) => Vector4.Lerp(Hex("#ffe082"), Hex("#ff9800"), Math.Clamp((p.Y - 0.1f) / 0.8f, 0f, 1f)));
    }

    /// <summary>A round badge with a chevron: the shop's page arrows.</summary>
    private static void Arrow(Canvas c, bool left)
    {
        Badge(c, Hex("#2c4a7a"));
        // The sign mirrors the chevron about x 0.5: the tip is at 0.38 for left and 0.62 for
        // right, with the tails at 0.58 and 0.42.
        float s = left ? -1f : 1f;
        Vector2 tip = P(0.5f + s * 0.12f, 0.5f), top = P(0.5f - s * 0.08f, 0.3f), bottom = P(0.5f - s * 0.08f, 0.7f);
        c.Fill(Line(top, tip, 0.1f), Hex("#ffffff"));
        c.Fill(Line(bottom, tip, 0.1f), Hex("#ffffff"));
    }

    /// <summary>A soft glowing frame, white so the button's look can colour it: the highlight round a shop item.</summary>
    private static void Glow(Canvas c)
    {
        for (int i = 0; i < 6; i++)
        {
            // Each frame is 0.014 thick and begins where the one before it ended, so they form
            // steps instead of stacking up, from alpha 0.16 at the edge to 0.86 inside.
            float inset = 0.012f + i * 0.014f;
            c.Fill(Subtract(RoundBox(P(0.5f, 0.5f), P(0.5f - inset, 0.5f - inset), 0.13f), RoundBox(P(0.5f, 0.5f), P(0.5f - inset - 0.014f, 0.5f - inset - 0.014f), 0.12f)),
                Hex("#ffffff", 0.16f + 0.14f * i));
        }
        // The solid line starts at inset 0.09, before the last step ends at 0.096, so it joins the
        // glow without a gap.
        c.Fill(Subtract(RoundBox(P(0.5f, 0.5f), P(0.41f, 0.41f), 0.1f), RoundBox(P(0.5f, 0.5f), P(0.385f, 0.385f), 0.09f)), Hex("#ffffff"));
    }

    /// <summary>A four-pointed sparkle with a bright core.</summary>
    private static void Spark(Canvas c)
    {
        Vector4 white = Hex("#ffffff");
        c.Fill(Union(Polygon(P(0.5f, 0.02f), P(0.6f, 0.5f), P(0.5f, 0.98f), P(0.4f, 0.5f)), Polygon(P(0.02f, 0.5f), P(0.5f, 0.4f), P(0.98f, 0.5f), P(0.5f, 0.6f))), white);
        c.Fill(Circle(P(0.5f, 0.5f), 0.12f), white);
    }

    /// <summary>The buy button's face: a rounded bar with a lighter top half and a darker lip.</summary>
    private static void BuyButton(Canvas c, Vector4 face, Vector4 lip)
    {
        // Y is measured in widths too, so at 640 by 176 the height is 0.275, and vertical sizes
        // are multiples of it. The corner radius, 0.1155, stays below the face's half height,
        // 0.121.
        float h = c.Height / (float)c.Width, r = h * 0.42f;
        // The lip reaches down to 0.99 of the height and the face only to 0.91, which leaves a
        // darker edge visible below.
        c.Fill(RoundBox(P(0.5f, h * 0.53f), P(0.49f, h * 0.46f), r), lip);
        c.Fill(RoundBox(P(0.5f, h * 0.47f), P(0.49f, h * 0.44f), r), face, (p, f) => Vector4.Lerp((f * 1.25f) with { W = 1f }, f, Math.Clamp(p.Y / h, 0f, 1f)));
        // The cut-out is 0.008 smaller at each side and 0.03 of the height, also about 0.008, at
        // top and bottom, so the border looks even.
        c.Fill(Subtract(RoundBox(P(0.5f, h * 0.47f), P(0.49f, h * 0.44f), r), RoundBox(P(0.5f, h * 0.47f), P(0.482f, h * 0.41f), r * 0.9f)), Hex("#ffffff", 0.85f));
    }
}
