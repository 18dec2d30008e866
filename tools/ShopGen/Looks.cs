/*
 * Holds the shop's looks as data that ShopWriter and LookWriter turn into models, materials, icon
 * paths and button links. Position is meaning here: ShopWriter builds the models and icons of a
 * page in list order beside nine buttons, so each page must keep exactly nine looks and a swap
 * moves a look to another button. A Name also becomes the object name, the icon file name and part
 * of the material names, so it must be unique, and renaming a look changes all of these.
 */
namespace Cannonfall.Tools.ShopGen;

/// <summary>
/// The eighteen cannon looks of the shop, in shop order: page 1 the everyday metals and paints, page 2 the rare
/// ones (glowing, patterned, precious). Item 1 of page 1 is the classic iron gun the player starts with; item 1 of
/// page 2, always the last one won there, is the most precious.
/// </summary>
internal static class Looks
{
    /// <summary>
    /// These shared finishes must stay above the pages: static initialisers run in text order, so a
    /// page placed first would read empty finishes with a null colour.
    /// </summary>
    private static readonly Finish Wood = new("#7a4b27", 0.2f);
    private static readonly Finish DarkWood = new("#6a3f1f", 0.2f);
    /// <summary>
    /// Sharing a finish shares only its values; each look using it still gets material entries of
    /// its own.
    /// </summary>
    private static readonly Finish Brass = new("#d4a531", 0.85f);
    private static readonly Finish Black = new("#1d2025", 0.55f);

    /// <summary>
    /// The finishes come in the order body, trim, carriage, wheel, and whatever a look leaves out
    /// takes Look's default. Iron sets only its rim, so it has the 1.44 m tube, swell muzzle, two
    /// bands and spoked wheels; Steel gives no rim and gets its trim there. The first look is also
    /// the one ShopWriter makes active and shows in the preview.
    /// </summary>
    public static IReadOnlyList<Look> Page1 { get; } =
    [
        new("Iron", new("#32373f", 0.75f), Brass, Wood, DarkWood) { Rim = Black },
        new("Steel", new("#a9b2bc", 0.85f), new("#4a5058", 0.7f), new("#5b6673", 0.5f), new("#3a4048", 0.5f))
            { Length = 1.72f, Diameter = 0.28f, Bore = 0.19f, Muzzle = Muzzle.Ring, Bands = 3, Wheels = WheelStyle.SixSpoke },
        new("Bronze", new("#b5763a", 0.75f), new("#6e4320", 0.6f), new("#4e3219", 0.2f), new("#5a3a1e", 0.2f))
            { Muzzle = Muzzle.Bell, Bands = 3, Rim = Black },
        new("Copper", new("#cf6f3e", 0.8f), new("#4fa58f", 0.5f), new("#5a3a22", 0.2f), new("#4a2e1a", 0.2f))
            { Length = 1.1f, Diameter = 0.42f, Bore = 0.31f, Muzzle = Muzzle.Ring, Bands = 1, WheelRadius = 0.38f },
        new("Navy", new("#2456a6", 0.45f), new("#f2f2f2", 0.5f), new("#8a8f96", 0.35f), new("#2c3440", 0.3f))
            { Bands = 3, Wheels = WheelStyle.SixSpoke, Rim = new("#f2f2f2", 0.5f) },
        new("Crimson", new("#c62828", 0.5f), Brass, new("#2a2a2a", 0.35f), new("#b71c1c", 0.4f)) { Bands = 2, Muzzle = Muzzle.Bell },
        new("Army", new("#5b6b2f", 0.25f), new("#1f221b", 0.3f), new("#3f4a20", 0.2f), new("#1f221b", 0.25f))
            { Length = 1.26f, Diameter = 0.36f, Bore = 0.26f, Muzzle = Muzzle.Ring, Bands = 1, Wheels = WheelStyle.Solid, WheelRadius = 0.46f },
        new("Sunny", new("#f5c518", 0.5f), new("#1b1b1b", 0.4f), new("#1b1b1b", 0.35f), new("#f5c518", 0.4f)) { Bands = 4, Rim = new("#1b1b1b", 0.4f) },
        new("Snow", new("#eef2f5", 0.55f), new("#6fc3f7", 0.6f), new("#d8c8a8", 0.3f), new("#eef2f5", 0.4f))
            { Length = 1.6f, Bands = 2, Wheels = WheelStyle.SixSpoke, Rim = new("#6fc3f7", 0.6f) },
    ];

    /// <summary>
    /// A third value in a finish is its glow. The striped looks set no Bands because the barrel
    /// ignores them, and their odd counts (9 or 11) make the tube both start and end in the body
    /// finish.
    /// </summary>
    public static IReadOnlyList<Look> Page2 { get; } =
    [
        new("Royal Gold", new("#f2b632", 0.95f, "#3a2600"), new("#d81b60", 0.9f, "#3a0016"), new("#161616", 0.7f), new("#f2b632", 0.95f, "#2a1a00"))
            { Muzzle = Muzzle.Bell, Bands = 3, Wheels = WheelStyle.SixSpoke, WheelRadius = 0.47f },
        new("Chrome", new("#b8c4d2", 1.0f, "#14181e"), new("#f4f7fa", 1.0f), new("#22262c", 0.8f), new("#31363e", 0.8f))
            { Length = 1.86f, Diameter = 0.27f, Bore = 0.18f, Muzzle = Muzzle.Ring, Bands = 4, Wheels = WheelStyle.SixSpoke, Rim = new("#e3e8ee", 1.0f) },
        new("Lava", new("#2b1a16", 0.3f), new("#ff5a1a", 0.6f, "#ff3d00"), new("#1e1412", 0.2f), new("#2b1a16", 0.2f))
            { Stripes = 9, Muzzle = Muzzle.Bell, Diameter = 0.36f, Bore = 0.25f, Wheels = WheelStyle.Solid, Rim = new("#ff5a1a", 0.6f, "#ff3d00") },
        new("Plasma", new("#1b1f3a", 0.7f), new("#00e5ff", 0.6f, "#00b8d4"), new("#11142a", 0.5f), new("#1b1f3a", 0.5f))
            { Length = 1.7f, Muzzle = Muzzle.Ring, Bands = 4, Wheels = WheelStyle.SixSpoke, Rim = new("#00e5ff", 0.6f, "#00b8d4") },
        new("Toxic", new("#23301c", 0.5f), new("#76ff03", 0.5f, "#64dd17"), new("#1a2214", 0.3f), new("#23301c", 0.3f))
            { Length = 1.2f, Diameter = 0.4f, Bore = 0.3f, Muzzle = Muzzle.Swell, Bands = 3, Wheels = WheelStyle.Solid, Rim = new("#76ff03", 0.5f, "#64dd17") },
        new("Tiger", new("#ff8f00", 0.5f), new("#141414", 0.4f), new("#4e2c12", 0.25f), new("#141414", 0.3f)) { Stripes = 11, Muzzle = Muzzle.Swell },
        new("Candy", new("#f5f5f5", 0.6f), new("#e53935", 0.6f), new("#f48fb1", 0.4f), new("#e53935", 0.5f))
            { Stripes = 9, Muzzle = Muzzle.Bell, Wheels = WheelStyle.SixSpoke, Rim = new("#f5f5f5", 0.6f) },
        new("Frost", new("#7fe3ff", 1.0f, "#0e4a5e"), new("#ffffff", 0.9f, "#2a4a55"), new("#3f9fd0", 0.7f), new("#c8f4ff", 0.8f))
            { Length = 1.66f, Diameter = 0.3f, Muzzle = Muzzle.Ring, Bands = 3, Wheels = WheelStyle.SixSpoke },
        new("Amethyst", new("#8e24aa", 0.95f, "#2a0038"), Brass, new("#2a0f3a", 0.6f), new("#4a1a5e", 0.6f))
            { Muzzle = Muzzle.Bell, Bands = 3, Rim = Brass },
    ];
}
