namespace Cannonfall.Tools.ShopGen;

public enum Muzzle { Swell, Bell, Ring }

public enum WheelStyle { Spoked, SixSpoke, Solid }

/// <summary>A surface of a look: colour, highlight and glow (hex colours as the scene's materials table takes them).</summary>
public readonly record struct Finish(string Color, float Smoothness, string? Emission = null);

/// <summary>
/// One cannon look: the finishes of its parts and the shape of its barrel, muzzle, bands and wheels. Every look
/// keeps the muzzle's mouth on the gun's pivot (the fire point), so a longer barrel reaches further back.
/// </summary>
public sealed record Look(string Name, Finish Body, Finish Trim, Finish Carriage, Finish Wheel)
{
    /// <summary>Length of the tube in metres (the classic barrel's is 1.44).</summary>
    public float Length { get; init; } = 1.44f;
    /// <summary>Outer diameter of the tube.</summary>
    public float Diameter { get; init; } = 0.32f;
    /// <summary>Diameter of the bore's dark mouth.</summary>
    public float Bore { get; init; } = 0.22f;
    public Muzzle Muzzle { get; init; } = Muzzle.Swell;
    /// <summary>Trim bands along the tube, evenly spread.</summary>
    public int Bands { get; init; } = 2;
    /// <summary>When set, the tube is cut into this many rings alternating body and trim.</summary>
    public int Stripes { get; init; }
    public WheelStyle Wheels { get; init; } = WheelStyle.Spoked;
    /// <summary>Wheel radius in metres (the classic wheel's is 0.43).</summary>
    public float WheelRadius { get; init; } = 0.43f;
    /// <summary>Rim of the wheels; the trim when not given.</summary>
    public Finish? Rim { get; init; }

    /// <summary>The object name: the look's name as players read it.</summary>
    public string ObjectName => Name;

    /// <summary>File-name form of the name: "Royal Gold" is "royal_gold".</summary>
    public string Slug => Name.ToLowerInvariant().Replace(' ', '_');
}
