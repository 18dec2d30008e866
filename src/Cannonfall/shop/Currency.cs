namespace Cannonfall.Shop;

/// <summary>
/// Sums of gems and coins. A count is a 32-bit integer in the store; a sum that would pass its limits stops at
/// them (2 147 483 647 gems plus an award stays 2 147 483 647) instead of wrapping round to a large debt.
/// </summary>
public static class Currency
{
    public static int Add(int count, int amount) => (int)Math.Clamp((long)count + amount, int.MinValue, int.MaxValue);
}
