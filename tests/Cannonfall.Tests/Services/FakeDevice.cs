using Cannonfall.Platform;

namespace Cannonfall.Tests.Services;

/// <summary>Device facts a test sets; the defaults are a phone's, with spaces where phones have them.</summary>
public sealed record FakeDevice : IDeviceFacts
{
    public string DeviceUniqueIdentifier { get; init; } = "9f86d081884c7d659a2feaa0c55ad015";
    public string DeviceModel { get; init; } = "Pixel 7 Pro";
    public string OperatingSystem { get; init; } = "Android OS 14 / API-34 (UP1A.231005.007)";
    public SystemLanguage SystemLanguage { get; init; } = SystemLanguage.German;
    public string AppVersion { get; init; } = "1.0.3";
}
