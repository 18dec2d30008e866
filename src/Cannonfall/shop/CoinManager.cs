using Cannonfall.Engine.Core;
using Cannonfall.PlayerState;

namespace Cannonfall.Shop;

/// <summary>
/// The coin wallet. It has no label: its coins go into the player-status report and the buy button compares
/// them with the price, and only its own commands (bound to controls in the scene) change them.
/// Created before the other components of a scene so that whatever reads the wallet on creation finds it.
/// </summary>
[ExecutionOrder(GameOrder.Wallets)]
public sealed class CoinManager : Component
{
    /// <summary>The preferences key of the stored coin total.</summary>
    public const string TotalCoinsCountKey = "TotalCoinsCount";

    /// <summary>The registered coin wallet; cleared when that wallet is removed.</summary>
    public static CoinManager? Instance;

    /// <summary>Coins added through <see cref="UpdateCoinCount"/> since this wallet was created.</summary>
    public int CurrentCoinsCount;

    /// <summary>The stored total as read on creation; changed only by <see cref="ResetCoin"/> and <see cref="GiveCoin"/>.</summary>
    public int TotalCoinsCount;

    protected override void OnCreated()
    {
        if (!Instance.Exists()) Instance = this;
        TotalCoinsCount = SavedState.Of(Runtime).GetInt(TotalCoinsCountKey);
    }

    /// <summary>Adds coins: stores the creation-time total plus everything added since, not a total read back from the store.</summary>
    public void UpdateCoinCount(int coinCount)
    {
        CurrentCoinsCount = Currency.Add(CurrentCoinsCount, coinCount);
        SavedState.Of(Runtime).SetInt(TotalCoinsCountKey, Currency.Add(CurrentCoinsCount, TotalCoinsCount));
    }

    public void ResetCoin()
    {
        TotalCoinsCount = 0;
        SavedState.Of(Runtime).SetInt(TotalCoinsCountKey, 0);
    }

    public void GiveCoin()
    {
        TotalCoinsCount = 500;
        SavedState.Of(Runtime).SetInt(TotalCoinsCountKey, 500);
    }

    protected override void OnRemoved()
    {
        if (Instance == this) Instance = null;
    }
}
