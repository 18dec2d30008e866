namespace Cannonfall.Services;

/// <summary>
/// Advert profiles, read from the remote "adPattern": <see cref="NetworkA1"/> and <see cref="NetworkA2"/> are a first
/// and a second profile of one advert network, <see cref="NetworkB"/> a profile of another.
/// </summary>
public enum AdProfile
{
    All = 0,
    NetworkA1 = 1,
    NetworkB = 2,
    NetworkA2 = 3,
}
