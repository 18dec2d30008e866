/*
 * Checks how the coin and gem wallets keep a count in memory beside the integer in the preferences
 * store. Where a test seeds the store, it does so before it creates the wallet, because the
 * starting count is taken from there. It then changes the wallet or the store and compares the
 * wallet's copy, the stored value and, for gems, the label text. Label counts are compared only
 * after a step, since the step is what refreshes them. xUnit makes a new instance for each case
 * and disposes it afterwards, so no world is shared between cases.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Shop;
using Cannonfall.Tests.Obstacles;

namespace Cannonfall.Tests.Shop;

/// <summary>The coin and gem wallets against the real preferences store. One physics step per 0.02 s frame.</summary>
public sealed class WalletTests : IDisposable
{
    private readonly WaveWorld w = new(frameTime: 0.02f);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Reads the store directly, so an assertion does not depend on the wallet's own copy.
    /// </summary>
    private int Stored(string key) => w.Runtime.Prefs.GetInt(key);

    private CoinManager CoinWallet()
    {
        SceneObject o = w.Runtime.CreateObject("Coins");
        return o.AddComponent<CoinManager>();
    }

    [Theory]
    [InlineData(null, "0")]
    [InlineData(120, "120")]
    [InlineData(-5, "-5")]
    public void The_gem_label_shows_the_stored_count(int? stored, string shown)
    {
        // A null row leaves the key absent, which must look the same as a count of 0.
        if (stored is { } s) w.Runtime.Prefs.SetInt("gemcount", s);
        GemManager wallet = w.GemLabel();
        w.Step();
        Assert.Equal(shown, wallet.GetComponent<Text>()!.text);
        Assert.Equal(stored ?? 0, wallet.gemcount);
    }

    [Fact]
    public void Every_gem_label_follows_a_change_of_the_store_within_one_step_and_only_the_first_registers()
    {
        GemManager first = w.GemLabel("First");
        GemManager second = w.GemLabel("Second");
        Assert.Same(first, GemManager.instance);
        w.Step();

        // The way other parts pay gems: edit the registered wallet's copy and store it under its key.
        first.gemcount += 75;
        // The second wallet is never touched, so its 75 (0 + 75) can only have come through the
        // store.
        w.Runtime.Prefs.SetInt(first.gemkey, first.gemcount);
        w.Step();

        Assert.Equal("75", first.GetComponent<Text>()!.text);
        Assert.Equal("75", second.GetComponent<Text>()!.text);
        Assert.Equal(75, second.gemcount);
    }

    [Fact]
    public void A_price_shown_on_the_gem_label_gives_way_to_the_gem_count_at_the_next_step()
    {
        w.Runtime.Prefs.SetInt("gemcount", 40);
        w.Runtime.Prefs.SetInt("basepricekey", 300);
        GemManager wallet = w.GemLabel();
        w.Step();

        wallet.ShowItemPrice("basepricekey");
        Assert.Equal(300, wallet.itemPrice);
        // Count and price share one Text, so showing 300 replaces the 40 until the next step
        // writes the count again.
        Assert.Same(wallet.gemText, wallet.priceText);
        Assert.Equal("300", wallet.GetComponent<Text>()!.text);
        w.Step();
        Assert.Equal("40", wallet.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(nameof(GemManager.ResetGem), 0)]
    [InlineData(nameof(GemManager.GiveGem), 5000)]
    public void The_gem_commands_set_the_copy_and_the_store(string command, int expected)
    {
        // 321 differs from both expected results, so a command that did nothing would fail.
        w.Runtime.Prefs.SetInt("gemcount", 321);
        GemManager wallet = w.GemLabel();
        // The null argument list means that each command named in the rows must take no
        // parameters.
        typeof(GemManager).GetMethod(command)!.Invoke(wallet, null);

        Assert.Equal(expected, wallet.gemcount);
        Assert.Equal(expected, Stored("gemcount"));
        w.Step();
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), wallet.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Added_coins_are_stored_on_top_of_the_total_read_at_creation_not_of_a_total_read_back()
    {
        w.Runtime.Prefs.SetInt(CoinManager.TotalCoinsCountKey, 100);
        CoinManager wallet = CoinWallet();
        Assert.Equal(100, wallet.TotalCoinsCount);

        wallet.UpdateCoinCount(5);
        // A wallet that read the total back would store 9999 + 7 = 10006; the expected 112 is 100
        // + 5 + 7.
        w.Runtime.Prefs.SetInt(CoinManager.TotalCoinsCountKey, 9999);
        wallet.UpdateCoinCount(7);

        Assert.Equal(12, wallet.CurrentCoinsCount);
        Assert.Equal(112, Stored(CoinManager.TotalCoinsCountKey));
    }

    /// <summary>
    /// In the first row 2,147,483,000 + 1000 passes the upper limit by 353. In the second, the two
    /// additions alone would wrap to -2, so the count of added coins has to stop at the limit too.
    /// The third row mirrors the first at the lower limit.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_000, 1000, 2_147_483_647)]
    [InlineData(100, int.MaxValue, int.MaxValue)]
    [InlineData(-2_147_483_000, -1000, int.MinValue)]
    public void Coin_sums_stop_at_the_limits_of_the_count_instead_of_wrapping(int stored, int added, int after)
    {
        w.Runtime.Prefs.SetInt(CoinManager.TotalCoinsCountKey, stored);
        CoinManager wallet = CoinWallet();

        wallet.UpdateCoinCount(added);
        // The second addition starts from a sum already at its limit and must leave it there.
        wallet.UpdateCoinCount(added);

        Assert.Equal(after, Stored(CoinManager.TotalCoinsCountKey));
    }

    [Fact]
    public void Resetting_coins_keeps_the_coins_added_since_creation_which_the_next_addition_stores_again()
    {
        w.Runtime.Prefs.SetInt(CoinManager.TotalCoinsCountKey, 100);
        CoinManager wallet = CoinWallet();
        wallet.UpdateCoinCount(30);
        wallet.ResetCoin();
        Assert.Equal(0, Stored(CoinManager.TotalCoinsCountKey));
        Assert.Equal(30, wallet.CurrentCoinsCount);

        // The reset cleared the base of 100 but not the 30 added, so this stores 0 + 30 + 1 = 31.
        wallet.UpdateCoinCount(1);
        Assert.Equal(31, Stored(CoinManager.TotalCoinsCountKey));

        wallet.GiveCoin();
        // The gift replaces the 31 instead of adding to it.
        Assert.Equal(500, wallet.TotalCoinsCount);
        Assert.Equal(500, Stored(CoinManager.TotalCoinsCountKey));
    }

    [Fact]
    public void A_removed_wallet_clears_its_slot_so_the_next_one_registers()
    {
        CoinManager coins = CoinWallet();
        GemManager gems = w.GemLabel();
        Assert.Same(coins, CoinManager.Instance);
        Assert.Same(gems, GemManager.instance);

        w.Runtime.Destroy(coins.SceneObject);
        w.Runtime.Destroy(gems.SceneObject);
        // The slots are read after a step, so the test does not demand that Destroy clears them at
        // once.
        w.Step();
        Assert.Null(CoinManager.Instance);
        Assert.Null(GemManager.instance);

        // Arguments are evaluated from left to right, so the new wallet exists before the slot is
        // read.
        Assert.Same(CoinWallet(), CoinManager.Instance);
        Assert.Same(w.GemLabel("Again"), GemManager.instance);
    }

    [Fact]
    public void A_wallet_created_writes_nothing()
    {
        CoinWallet();
        w.GemLabel();
        w.Step(3);
        // Nothing was seeded, so an entry here would have been written by creating or stepping the
        // wallets.
        Assert.Empty(w.Runtime.Prefs.Snapshot());
    }
}
