using Cannonfall.Platform;

namespace Cannonfall.Tests.Support;

/// <summary>An advert package that records what it is asked and completes only when a test says so.</summary>
public sealed class FakeAdverts : IAdvertMediation
{
    public int Initialised { get; private set; }
    public int Interstitials { get; private set; }
    public bool Available { get; set; } = true;

    /// <summary>The completion callbacks of the rewarded adverts asked for, in order.</summary>
    public List<Action<bool, string>> Rewarded { get; } = [];

    public bool IsRewardedAvailable => Available;

    public void Initialise() => Initialised++;

    public void ShowInterstitial(Action? closed) => Interstitials++;

    public void ShowRewarded(Action<bool, string> completed) => Rewarded.Add(completed);
}
