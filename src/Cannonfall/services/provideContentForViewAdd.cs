namespace Cannonfall.Services;

/// <summary>
/// The reward callback of a rewarded advert, bound to one target: <paramref name="completed"/> is true when the advert
/// was watched to the end, <paramref name="advertiser"/> names the advert's source as the mediation package reports it.
/// Called on the main loop, on a frame after the advert was asked for.
/// </summary>
public delegate void provideContentForViewAdd(bool completed, string advertiser);
