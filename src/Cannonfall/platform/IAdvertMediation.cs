using Cannonfall.Engine.Core;

namespace Cannonfall.Platform;

/// <summary>
/// The advert mediation package: the one source of interstitial and rewarded adverts. The game reaches it only
/// through the advert manager, and everything here is called on the main loop. Every show request returns at once;
/// its outcome always arrives later, on the main loop, on a frame after the request returned, so a caller can
/// register what it wants told after asking to show.
/// </summary>
public interface IAdvertMediation
{
    /// <summary>Starts loading adverts. Called once, when the advert manager is created; nothing is ready before it.</summary>
    void Initialise();

    /// <summary>Whether a rewarded advert is loaded and can be shown now.</summary>
    bool IsRewardedAvailable { get; }

    /// <summary>
    /// Shows an interstitial over the game if one is ready; without one nothing shows. <paramref name="closed"/>, when
    /// given, runs once the advert has closed (or, with none shown, on the next frame).
    /// </summary>
    void ShowInterstitial(Action? closed);

    /// <summary>
    /// Shows a rewarded advert. <paramref name="completed"/> runs exactly once: with true and the advertiser's name when
    /// the advert was watched to the end, with false when it was closed early or none could be shown.
    /// </summary>
    void ShowRewarded(Action<bool, string> completed);

    /// <summary>Whether a registered package still answers: one that lives on a scene object does until it is removed.</summary>
    static bool IsLive(IAdvertMediation package) => package is not Component c || c.Exists();
}
