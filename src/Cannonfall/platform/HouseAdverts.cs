using System.Globalization;
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;

namespace Cannonfall.Platform;

/// <summary>
/// The game's own advert mediation: house adverts for the game itself, drawn in the window on the canvas of this
/// object, which sorts above the game's. An interstitial is a full-window card whose close button works after
/// <see cref="HouseAdvertSettings.InterstitialCloseDelaySeconds"/>; a rewarded advert is an animated card with a
/// countdown that pays when it runs out and can be closed early for nothing. The advertiser is always
/// <see cref="Advertiser"/>.
///
/// While a card shows, the game under it is paused (the time scale is 0, and put back as it was when the card goes)
/// and takes no presses: each card is a full-window image that takes every press, over every other canvas. The
/// cards therefore count their time on the unscaled running clock. Each kind is loaded on its own: a load takes its
/// load time and then finds an advert with the chance <see cref="HouseAdvertSettings.FillRate"/>, or tries again
/// after <see cref="HouseAdvertSettings.RetrySeconds"/>; a shown advert is used up and the next load starts when it
/// closes. Outcomes are posted to the main loop, so they run at the start of a later frame than the request.
///
/// The first package of the run registers itself as the runtime's <see cref="IAdvertMediation"/> on creation and
/// survives scene loads; a later copy (a reload of the scene that carries it) removes itself.
/// </summary>
[ExecutionOrder(GameOrder.AdvertPackage)]
public sealed class HouseAdverts : Component, IAdvertMediation
{
    /// <summary>The advertiser every completion names.</summary>
    public const string Advertiser = "house";

    /// <summary>Most seconds a countdown shows; longer adverts show this until they get there.</summary>
    private const int MaxShownSeconds = 99;

    private const float KeyPopSeconds = 0.35f;

    private static readonly string[] secondsText = BuildSecondsText();

    /// <summary>The interstitial's full-window card, switched off while it does not show.</summary>
    public SceneObject? interstitialCard;
    public Button? interstitialClose;
    /// <summary>Seconds until the close button works, over the button; hidden once it does.</summary>
    public Text? interstitialCountdown;
    /// <summary>The picture of the interstitial, which drifts gently up and down.</summary>
    public RectTransform? interstitialArt;

    /// <summary>The rewarded advert's full-window card, switched off while it does not show.</summary>
    public SceneObject? rewardedCard;
    public Button? rewardedClose;
    /// <summary>Seconds left until the reward.</summary>
    public Text? rewardedCountdown;
    /// <summary>Fills from the left as the advert runs.</summary>
    public Scrollbar? rewardedProgress;
    /// <summary>The chest of the rewarded card, which bounces.</summary>
    public RectTransform? rewardedArt;
    /// <summary>The keys of the reward, popping in one after another as the advert runs.</summary>
    public RectTransform[] rewardedKeys = [];

    private HouseAdvertSettings settings = HouseAdvertSettings.Default;
    private GameRandom? fillDraws;
    private bool initialised;
    private Slot interstitial;
    private Slot rewarded;
    private Showing showing;
    private double shownAt;
    private float scaleBefore = 1f;
    private Action<bool, string>? rewardedDone;
    private Action? interstitialDone;
    private Vector2 interstitialArtHome;
    private Vector2 rewardedArtHome;

    private enum Showing { None, Interstitial, Rewarded }

    /// <summary>True while either card shows.</summary>
    public bool IsShowing => showing != Showing.None;

    /// <summary>True while the rewarded card shows.</summary>
    public bool IsShowingRewarded => showing == Showing.Rewarded;

    /// <summary>True while the interstitial card shows.</summary>
    public bool IsShowingInterstitial => showing == Showing.Interstitial;

    /// <summary>The settings in force (checked on creation).</summary>
    public HouseAdvertSettings Settings => settings;

    public bool IsRewardedAvailable
    {
        get
        {
            Refresh();
            return rewarded.Ready && showing == Showing.None;
        }
    }

    /// <summary>Whether an interstitial is loaded and would show now.</summary>
    public bool IsInterstitialReady
    {
        get
        {
            Refresh();
            return interstitial.Ready && showing == Showing.None;
        }
    }

    protected override void OnCreated()
    {
        IAdvertMediation? registered = Runtime.Services.Get<IAdvertMediation>();
        if (registered is not null && !ReferenceEquals(registered, this) && IAdvertMediation.IsLive(registered))
        {
            Destroy(SceneObject);
            return;
        }
        Runtime.Services.Register<IAdvertMediation>(this);
        Runtime.KeepOnLoad(SceneObject);
        settings = (Runtime.Services.Get<HouseAdvertSettings>() ?? HouseAdvertSettings.Default).Checked(Log);
        // Draws of its own, so whether adverts fill does not shift the game's random sequence.
        fillDraws = new GameRandom(unchecked(Runtime.Random.Seed * 31 + 17));
        if (interstitialArt.Exists()) interstitialArtHome = interstitialArt.anchoredPosition;
        if (rewardedArt.Exists()) rewardedArtHome = rewardedArt.anchoredPosition;
        Switch(interstitialCard, false);
        Switch(rewardedCard, false);
    }

    public void Initialise()
    {
        if (initialised) return;
        initialised = true;
        double now = Time.RunningTime;
        interstitial.StartLoad(now + settings.InterstitialLoadSeconds);
        rewarded.StartLoad(now + settings.RewardedLoadSeconds);
        Log.Info($"House adverts: loading (fill rate {settings.FillRate.ToString(CultureInfo.InvariantCulture)})");
    }

    public void ShowInterstitial(Action? closed)
    {
        Refresh();
        if (showing != Showing.None || !interstitial.Ready)
        {
            Log.Info(showing != Showing.None ? "House adverts: an advert is showing; no interstitial" : "House adverts: no interstitial is ready");
            if (closed is not null) Runtime.MainLoop.Post(closed);
            return;
        }
        interstitial.Ready = false;
        interstitialDone = closed;
        Begin(Showing.Interstitial);
        if (interstitialClose.Exists()) interstitialClose.interactable = false;
        UpdateInterstitial(0);
    }

    public void ShowRewarded(Action<bool, string> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Refresh();
        if (showing != Showing.None || !rewarded.Ready)
        {
            Log.Info(showing != Showing.None ? "House adverts: an advert is showing; no rewarded advert" : "House adverts: no rewarded advert is ready");
            Runtime.MainLoop.Post(() => completed(false, Advertiser));
            return;
        }
        rewarded.Ready = false;
        rewardedDone = completed;
        Begin(Showing.Rewarded);
        UpdateRewarded(0);
    }

    /// <summary>The close buttons of both cards: a rewarded advert closed before its end pays nothing; an interstitial
    /// closes once its close button works.</summary>
    public void CloseAdvert()
    {
        double elapsed = Time.RunningTime - shownAt;
        if (showing == Showing.Rewarded) Finish(watched: false);
        else if (showing == Showing.Interstitial && elapsed >= settings.InterstitialCloseDelaySeconds) Finish(watched: false);
    }

    /// <summary>Loads finish and the showing card moves on. Runs while the game is paused, on the running clock.</summary>
    protected override void OnFrame()
    {
        Refresh();
        double elapsed = Time.RunningTime - shownAt;
        if (showing == Showing.Interstitial) UpdateInterstitial(elapsed);
        else if (showing == Showing.Rewarded) UpdateRewarded(elapsed);
    }

    /// <summary>Removed while a card shows: the game goes on, and a rewarded advert counts as closed early.</summary>
    protected override void OnRemoved()
    {
        if (showing != Showing.None) Finish(watched: false);
    }

    private void Begin(Showing kind)
    {
        showing = kind;
        shownAt = Time.RunningTime;
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        Switch(kind == Showing.Interstitial ? interstitialCard : rewardedCard, true);
        double length = kind == Showing.Interstitial ? settings.InterstitialSeconds : settings.RewardedSeconds;
        Log.Info($"House adverts: showing {(kind == Showing.Interstitial ? "an interstitial" : "a rewarded advert")} ({length.ToString(CultureInfo.InvariantCulture)} s)");
    }

    private void UpdateInterstitial(double elapsed)
    {
        double untilClose = settings.InterstitialCloseDelaySeconds - elapsed;
        bool closable = untilClose <= 0;
        if (interstitialClose.Exists()) interstitialClose.interactable = closable;
        if (interstitialCountdown.Exists())
        {
            interstitialCountdown.SceneObject.SetActive(!closable);
            if (!closable) interstitialCountdown.text = SecondsText(untilClose);
        }
        if (interstitialArt.Exists())
            interstitialArt.anchoredPosition = interstitialArtHome + new Vector2(0f, 16f * MathF.Sin((float)elapsed * 2.2f));
        if (settings.Unattended && elapsed >= settings.InterstitialSeconds) Finish(watched: false);
    }

    private void UpdateRewarded(double elapsed)
    {
        double length = settings.RewardedSeconds;
        if (elapsed >= length)
        {
            Finish(watched: true);
            return;
        }
        float done = length > 0 ? (float)(elapsed / length) : 1f;
        if (rewardedCountdown.Exists()) rewardedCountdown.text = SecondsText(length - elapsed);
        if (rewardedProgress.Exists()) rewardedProgress.size = done;
        if (rewardedArt.Exists())
            rewardedArt.anchoredPosition = rewardedArtHome + new Vector2(0f, 40f * MathF.Abs(MathF.Sin((float)elapsed * 3.4f)));
        for (int i = 0; i < rewardedKeys.Length; i++)
        {
            RectTransform key = rewardedKeys[i];
            if (!key.Exists()) continue;
            // Key i pops in at its share of the advert, overshooting a little as it lands.
            float s = Ease.OutBack.Evaluate((done - (i + 1f) / (rewardedKeys.Length + 1f)) * (float)length / KeyPopSeconds);
            key.SceneObject.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private void Finish(bool watched)
    {
        Showing was = showing;
        showing = Showing.None;
        Time.TimeScale = scaleBefore;
        double now = Time.RunningTime;
        if (was == Showing.Rewarded)
        {
            Switch(rewardedCard, false);
            rewarded.StartLoad(now + settings.RewardedLoadSeconds);
            Log.Info(watched ? "House adverts: rewarded advert watched to the end" : "House adverts: rewarded advert closed early");
            Action<bool, string>? done = rewardedDone;
            rewardedDone = null;
            if (done is not null) Runtime.MainLoop.Post(() => done(watched, Advertiser));
        }
        else
        {
            Switch(interstitialCard, false);
            interstitial.StartLoad(now + settings.InterstitialLoadSeconds);
            Log.Info("House adverts: interstitial closed");
            Action? closed = interstitialDone;
            interstitialDone = null;
            if (closed is not null) Runtime.MainLoop.Post(closed);
        }
    }

    /// <summary>Finishes the loads whose time has come.</summary>
    private void Refresh()
    {
        if (!initialised) return;
        double now = Time.RunningTime;
        Settle(ref interstitial, now, "interstitial");
        Settle(ref rewarded, now, "rewarded advert");
    }

    private void Settle(ref Slot slot, double now, string kind)
    {
        if (!slot.Loading || now < slot.LoadsAt) return;
        double rate = settings.FillRate;
        bool filled = rate >= 1 || (rate > 0 && fillDraws!.Value < rate);
        if (filled)
        {
            slot.Loading = false;
            slot.Ready = true;
            return;
        }
        slot.LoadsAt = now + settings.RetrySeconds;
        if (!slot.NoFillSaid) Log.Info($"House adverts: no {kind} to fill; trying again every {settings.RetrySeconds.ToString(CultureInfo.InvariantCulture)} s");
        slot.NoFillSaid = true;
    }

    /// <summary>Whole seconds left, rounded up, as text that is never built again.</summary>
    private static string SecondsText(double left) => secondsText[Math.Clamp((int)Math.Ceiling(left - 1e-9), 0, MaxShownSeconds)];

    private static string[] BuildSecondsText()
    {
        var texts = new string[MaxShownSeconds + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    private static void Switch(SceneObject? card, bool on)
    {
        if (card.Exists()) card.SetActive(on);
    }

    /// <summary>One kind of advert: loading until <see cref="LoadsAt"/>, then ready or loading again.</summary>
    private struct Slot
    {
        public bool Loading;
        public bool Ready;
        public double LoadsAt;
        public bool NoFillSaid;

        public void StartLoad(double at)
        {
            Loading = true;
            Ready = false;
            LoadsAt = at;
        }
    }
}
