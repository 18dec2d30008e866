using Cannonfall.Engine.Core;
using Cannonfall.Platform;

namespace Cannonfall.Services;

/// <summary>
/// The game's one way to the advert mediation package (<see cref="IAdvertMediation"/>, the runtime's registered
/// service): it starts the package when the first manager is created, shows an interstitial on request (every
/// restart asks), and shows rewarded adverts, handing each outcome to the one-shot reward callback the caller
/// registered with <see cref="setDelegateFunction"/> after asking.
///
/// One manager serves the whole run: the first created registers itself in <see cref="Instance"/> and survives scene
/// loads; a later copy (a reload of the scene that carries it) removes its object on creation, so the first keeps
/// its pending callback. Everything runs on the main loop; the package delivers its outcomes there too, on a frame
/// after the request returned.
/// </summary>
public sealed class MobileAdsManager : Component
{
    /// <summary>The registered advert manager; a removed one counts as absent (test with <see cref="EngineObject.Exists(Component?)"/>).</summary>
    public static MobileAdsManager? Instance { get; private set; }

    private provideContentForViewAdd? delegateFunc;

    /// <summary>The counter <see cref="CalculateAndShowInterstitial"/> tests; set in the scene, changed by nothing.</summary>
    public int levelCounter;

    protected override void OnCreated()
    {
        if (Instance.Exists())
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        Runtime.KeepOnLoad(SceneObject);
        Package()?.Initialise();
    }

    /// <summary>
    /// Shows an interstitial when the remote order allows: order 0 (the remote default) when <see cref="levelCounter"/>
    /// is a multiple of 3, 0 included; order 1 always; any other order never. Without a registered analytics manager
    /// there is no order to read and nothing shows.
    /// </summary>
    public void CalculateAndShowInterstitial()
    {
        AnalyticsManager? analytics = AnalyticsManager.Instance;
        if (!analytics.Exists())
        {
            Log.WarningOnce("MobileAdsManager: no AnalyticsManager is registered; CalculateAndShowInterstitial shows nothing");
            return;
        }
        if (AllowsInterstitial(analytics.adShowOrder, levelCounter)) ShowInterstitial();
    }

    /// <summary>The spacing rule of <see cref="CalculateAndShowInterstitial"/>.</summary>
    public static bool AllowsInterstitial(int adShowOrder, int levelCounter) => adShowOrder switch
    {
        0 => levelCounter % 3 == 0,
        1 => true,
        _ => false,
    };

    /// <summary>Asks the package to show an interstitial now, with no closed callback; returns at once. Without one ready nothing shows.</summary>
    public void ShowInterstitial() => Package()?.ShowInterstitial(null);

    /// <summary>Writes <paramref name="message"/> to the log, then asks for an interstitial.</summary>
    public void ShowInterstitialWithMessage(string message)
    {
        Log.Info(message);
        ShowInterstitial();
    }

    /// <summary>
    /// Asks for a rewarded advert whatever the package answers about having one (callers ask
    /// <see cref="IsRewardedAdAvialable"/> first); its outcome goes to <see cref="RewardedVideoShowComplete"/>.
    /// <paramref name="callerName"/> is not used.
    /// </summary>
    public void ShowRewardedVideo(string callerName)
    {
        _ = callerName;
        IAdvertMediation? package = Package();
        bool available = package is not null && package.IsRewardedAvailable;
        Log.Info("RewardedVideo: isAvailable: " + (available ? "True" : "False"));
        package?.ShowRewarded(RewardedVideoShowComplete);
    }

    /// <summary>The package's completion: the pending reward callback gets it once and is cleared; with none pending, a log line.</summary>
    private void RewardedVideoShowComplete(bool completed, string advertiser)
    {
        provideContentForViewAdd? pending = delegateFunc;
        if (pending is not null)
        {
            delegateFunc = null;
            pending(completed, advertiser);
            return;
        }
        Log.Info("RewardedVideo: RewardedVideoShowComplete " + (completed ? "True" : "False"));
    }

    /// <summary>Whether the package has a rewarded advert ready.</summary>
    public bool IsRewardedAdAvialable() => Package() is { } package && package.IsRewardedAvailable;

    /// <summary>Makes <paramref name="_delegateFunc"/> the pending reward callback, replacing any earlier one.</summary>
    public void setDelegateFunction(provideContentForViewAdd _delegateFunc) => delegateFunc = _delegateFunc;

    /// <summary>The runtime's advert package, or null (said once) when the host registered none.</summary>
    private IAdvertMediation? Package()
    {
        IAdvertMediation? package = Runtime.Services.Get<IAdvertMediation>();
        if (package is not null && IAdvertMediation.IsLive(package)) return package;
        Log.WarningOnce("MobileAdsManager: no advert mediation package is registered; no adverts show");
        return null;
    }
}
