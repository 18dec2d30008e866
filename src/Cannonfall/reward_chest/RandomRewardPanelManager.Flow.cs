using System.Globalization;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scheduling;
using Cannonfall.Engine.UI;
using Cannonfall.Services;
using Cannonfall.Shop;

namespace Cannonfall.RewardChest;

/// <summary>
/// What the player does on the panel: a touch on a closed chest with a key in hand spends the key and pays the next
/// reward at once, and a two-step reveal shows it (0.5 s, the open chest; 0.3 s more, the reward); a touch with no
/// key, or the advert button, offers a rewarded advert whose completion fills the keys to 3. The timed sequences
/// here belong to the panel and stop when it is switched off.
/// </summary>
public sealed partial class RandomRewardPanelManager
{
    private const float RevealWait = 0.5f;
    private const float NoAdWait = 0.5f;
    private static readonly Wait OpenPictureWait = Wait.Seconds(0.3f);

    /// <summary>The click of every chest cell: opens the touched chest, or asks for keys when none is left.</summary>
    public void OnClickedItemBtn()
    {
        SceneObject? touched = Runtime.Ui.SelectedObject;
        if (touched is null) return;
        if (!int.TryParse(touched.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int c) || c >= puzzleGameTotalItems) return;
        if (collectedItemsArray[c, 2] == 1) return;
        if (!canItemOpenNow) return;
        if (numberOfUnlockedKeys < 1)
        {
            watchAds();
            return;
        }
        canItemOpenNow = false;
        int h = currentCollectableItemsIndex();
        itemsArray[h, 2] = 1;
        collectedItemsArray[c, 0] = itemsArray[h, 0];
        collectedItemsArray[c, 1] = itemsArray[h, 1];
        collectedItemsArray[c, 2] = itemsArray[h, 2];
        PayOut(collectedItemsArray[c, 1]);
        updateCoinCounter();
        numberOfUnlockedKeys--;
        setUnlockedKeysAmount(Saved, numberOfUnlockedKeys);
        loadUnlockedKeys();
        CellLook(c)?.Opening();
        StartSequence(sequence(RevealWait, c));
    }

    /// <summary>Every reward, whatever its kind, is paid as gems into the registered gem wallet and saved under its key.</summary>
    private void PayOut(int amount)
    {
        GemManager? wallet = GemManager.instance;
        if (!wallet.Exists())
        {
            Log.WarningOnce("RandomRewardPanelManager: no GemManager is registered; the chest's gems are not paid");
            return;
        }
        wallet.gemcount = Currency.Add(wallet.gemcount, amount);
        Saved.SetInt(wallet.gemkey, wallet.gemcount);
        wallet.UpdateGemCount();
    }

    /// <summary>The reveal of the chest in cell <paramref name="tag"/>: the open chest after <paramref name="waitTime"/>, its reward 0.3 s later.
    /// A new chest can be touched from the first step on.</summary>
    private IEnumerator<Wait> sequence(float waitTime, int tag)
    {
        yield return Wait.Seconds(waitTime);
        canItemOpenNow = true;
        SceneObject? cell = CellAt(tag);
        if (cell is null) yield break;
        SwitchChild(cell, "imgLocked", false);
        SwitchChild(cell, "imgUnlocked", true);
        CellLook(tag)?.LidOpened();
        yield return OpenPictureWait;
        SwitchChild(cell, "coinImage", true);
        SwitchChild(cell, "lblAmount", true);
        SwitchChild(cell, "imgUnlocked", false);
        SetText(Child(cell, "lblAmount")?.GetComponent<Text>(), collectedItemsArray[tag, 1].ToString(CultureInfo.InvariantCulture));
        CellLook(tag)?.Revealed();
    }

    /// <summary>The advert button, and a touch with no key: shows a rewarded advert when one is ready, otherwise the short
    /// no-advert notice. The reward callback is registered after asking, replacing any earlier one.</summary>
    public void watchAds()
    {
        MobileAdsManager? ads = MobileAdsManager.Instance;
        if (!ads.Exists())
            Log.WarningOnce("RandomRewardPanelManager: no MobileAdsManager is registered; no advert can give keys");
        if (!ads.Exists() || !ads.IsRewardedAdAvialable())
        {
            StartSequence(adNotAvailable(NoAdWait));
            return;
        }
        ads.ShowRewardedVideo("unspecified");
        ads.setDelegateFunction(provideContentForViewAdd);
    }

    /// <summary>The notice that no advert is available, for <paramref name="waitTime"/> seconds.</summary>
    private IEnumerator<Wait> adNotAvailable(float waitTime)
    {
        Show(lblNoAd, true);
        yield return Wait.Seconds(waitTime);
        Show(lblNoAd, false);
    }

    /// <summary>The reward callback: an advert watched to the end fills the keys to 3; one closed early gives nothing.</summary>
    public void provideContentForViewAdd(bool completed, string advertiser)
    {
        _ = advertiser;
        if (!completed) return;
        addUnlockedKeysAmount(Saved, puzzleGameUnlockedKeysAmount);
        numberOfUnlockedKeys = getUnlockedKeysAmount(Saved);
        loadUnlockedKeys();
    }

    /// <summary>Closes the panel by switching it off; the game manager's flags are left as they are.</summary>
    public void crossCallBack() => SceneObject.SetActive(false);

    /// <summary>Writes "crossButn created" to the log; nothing calls it.</summary>
    public void loadCrossBtn() => Log.Info("crossButn created");

    private SceneObject? CellAt(int cell)
    {
        if (itemBtn is null || cell < 0 || cell >= itemBtn.Count) return null;
        SceneObject o = itemBtn[cell];
        return o.Exists() ? o : null;
    }

    /// <summary>The cell's look, when its template carries one.</summary>
    private ChestCell? CellLook(int cell) => CellAt(cell)?.GetComponent<ChestCell>();
}
