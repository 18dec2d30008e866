namespace Cannonfall.Platform;

/// <summary>One parameter of an analytics event.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);
