using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.RewardChest;
using Cannonfall.Services;
using Cannonfall.Shooting;

namespace Cannonfall.Flow;

/// <summary>
/// The flow of one wave around the shots: hides the start panel 2.5 s after start, hides the three ball
/// icons as the budget runs down, holds the four flags that stop the cannon, slides the shop and reward
/// panels in and out, and restarts the wave.
///
/// The flags: the cannon plays only while <see cref="isShopOpen"/>, <see cref="isRewardOpen"/>,
/// <see cref="winPanelOn"/> and <see cref="losePanelOn"/> are all false. The panel operations set the first
/// two and check nothing, so any button may call them from any state; the ground check raises the other two.
/// </summary>
public sealed class GameManager : Component
{
    private const float StartPanelDelay = 2.5f;
    private const float OpenSlideSeconds = 0.15f;
    private const float CloseSlideSeconds = 0.25f;
    /// <summary>Closed panels park this many screen sizes away, out of sight.</summary>
    private const float ParkFactor = 2.5f;

    /// <summary>The registered game manager; a removed one counts as absent, so each new wave's manager takes the slot.</summary>
    public static GameManager? instance;

    public SceneObject? thirdLastBall;
    public SceneObject? secondLastBall;
    public SceneObject? lastBall;
    public SceneObject? startpanel;
    public SceneObject? shopPanel;
    /// <summary>The reward chest panel; it carries the <see cref="RandomRewardPanelManager"/>.</summary>
    public SceneObject? rewardPanel;
    /// <summary>Shown by the ground check on a win.</summary>
    public SceneObject? winScreen;
    /// <summary>Shown by the ground check on a loss.</summary>
    public SceneObject? loseScreen;

    public bool isShopOpen;
    public bool isRewardOpen;

    /// <summary>The rectangle of the shop panel that slides.</summary>
    public RectTransform? shopPanelUI;
    /// <summary>The rectangle of the reward panel that slides.</summary>
    public RectTransform? rewardPanelUI;

    /// <summary>The win screen is up (set by the ground check).</summary>
    public bool winPanelOn;
    /// <summary>The lose screen is up (set by the ground check).</summary>
    public bool losePanelOn;

    protected override void OnCreated()
    {
        if (!instance.Exists()) instance = this;
    }

    protected override void BeforeFirstFrame()
    {
        Switch(thirdLastBall, true, nameof(thirdLastBall));
        Switch(secondLastBall, true, nameof(secondLastBall));
        Switch(lastBall, true, nameof(lastBall));
        CallLater(nameof(StartPanelOff), StartPanelDelay);
        winPanelOn = false;
        losePanelOn = false;
    }

    /// <summary>Only start switches the icons on, so once off an icon stays off for the rest of the wave,
    /// even when a win refills the budget.</summary>
    protected override void OnFrame()
    {
        int balls = CannonController.totalBalls;
        if (balls == 2) Switch(thirdLastBall, false, nameof(thirdLastBall));
        if (balls == 1) Switch(secondLastBall, false, nameof(secondLastBall));
        if (balls == 0) Switch(lastBall, false, nameof(lastBall));
    }

    /// <summary>The target of the delayed call "StartPanelOff". No flag guards the start panel: the cannon can fire while it shows.</summary>
    private void StartPanelOff() => Switch(startpanel, false, nameof(startpanel));

    /// <summary>Restart button: asks for an interstitial and reloads the wave at once, without waiting for the advert.</summary>
    public void RestartScene()
    {
        MobileAdsManager? ads = MobileAdsManager.Instance;
        if (ads.Exists()) ads.ShowInterstitial();
        else Log.WarningOnce("GameManager: no MobileAdsManager is registered; restarting without an interstitial");
        Runtime.LoadScene(GameAssembly.GameScene);
    }

    public void ShopPanelAnimON()
    {
        PlayBuySound();
        isShopOpen = true;
        Switch(shopPanel, true, nameof(shopPanel));
        Slide(shopPanelUI, Vector2.Zero, OpenSlideSeconds, nameof(shopPanelUI));
    }

    /// <summary>The panel is already off when it slides, so the slide is unseen: it parks the rectangle below
    /// the screen, and the next opening slides it up from there.</summary>
    public void ShopPanelAnimOFF()
    {
        isShopOpen = false;
        Switch(shopPanel, false, nameof(shopPanel));
        Slide(shopPanelUI, new Vector2(0f, -Runtime.Screen.Height * ParkFactor), CloseSlideSeconds, nameof(shopPanelUI));
    }

    /// <summary>Opens the reward panel from the shop. The shop's rectangle stays where it is, open, for the way back.</summary>
    public void RewardPanelAnimON()
    {
        PlayBuySound();
        isShopOpen = false;
        isRewardOpen = true;
        Switch(rewardPanel, true, nameof(rewardPanel));
        Switch(shopPanel, false, nameof(shopPanel));
        Slide(rewardPanelUI, Vector2.Zero, OpenSlideSeconds, nameof(rewardPanelUI));
        RandomRewardPanelManager? board = rewardPanel.Exists() ? rewardPanel.GetComponent<RandomRewardPanelManager>() : null;
        if (board.Exists()) board.InititalizeAgain();
        else Log.WarningOnce("GameManager: the reward panel has no RandomRewardPanelManager; the chest board is not rebuilt");
    }

    /// <summary>Closing the reward panel always goes back to the shop, silently.</summary>
    public void RewardPanelAnimOFF()
    {
        isShopOpen = true;
        isRewardOpen = false;
        Switch(rewardPanel, false, nameof(rewardPanel));
        Switch(shopPanel, true, nameof(shopPanel));
        Slide(rewardPanelUI, new Vector2(Runtime.Screen.Width * ParkFactor, 0f), CloseSlideSeconds, nameof(rewardPanelUI));
    }

    private void PlayBuySound()
    {
        SoundManager? sound = SoundManager.instance;
        if (sound.Exists()) sound.BuyAudio();
        else Log.WarningOnce("GameManager: no SoundManager is registered; no purchase sound");
    }

    private void Switch(SceneObject? target, bool on, string field)
    {
        if (target.Exists()) target.SetActive(on);
        else Log.WarningOnce($"GameManager: {field} is not set; nothing to switch");
    }

    private void Slide(RectTransform? rect, Vector2 to, float seconds, string field)
    {
        if (rect.Exists()) Runtime.Tweens.SlideTo(rect, to, seconds);
        else Log.WarningOnce($"GameManager: {field} is not set; nothing to slide");
    }
}
