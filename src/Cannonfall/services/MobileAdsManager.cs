using Cannonfall.Engine.Core;

namespace Cannonfall.Services;

/// <summary>
/// The advert manager. This is the part the game flow already calls: the registered instance and the
/// interstitial request of a restart. The advert mediation package, its start-up and the rewarded adverts
/// come with the advert service.
/// </summary>
public sealed class MobileAdsManager : Component
{
    /// <summary>The registered advert manager; a removed one counts as absent (test with <see cref="EngineObject.Exists(Component?)"/>).</summary>
    public static MobileAdsManager? Instance { get; set; }

    protected override void OnCreated()
    {
        if (!Instance.Exists()) Instance = this;
    }

    /// <summary>
    /// Asks the advert mediation package to show an interstitial advert now, with no closed callback, and
    /// returns at once. Until the mediation package is wired in there is no advert to show and this does nothing.
    /// </summary>
    public void ShowInterstitial()
    {
    }
}
