namespace Cannonfall.Engine.Core;

/// <summary>
/// The one seeded random source for all game code, so a run is repeatable from its seed.
/// An integer draw from a to b excludes b; a float draw from 0 to 1 includes both ends.
/// </summary>
public sealed class GameRandom(int seed)
{
    private const int FloatSteps = 1 << 24;
    private Random source = new(seed);

    /// <summary>The seed the draws started from (the runtime's, unless <see cref="Reseed"/> changed it).</summary>
    public int Seed { get; private set; } = seed;

    /// <summary>Starts the draws again from <paramref name="seed"/>, as a new runtime with that seed would.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        source = new Random(seed);
    }

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : source.Next(min, maxExclusive);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => source.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}
