namespace Cannonfall.Desktop;

/// <summary>A start-up failure with one clear line for standard error.</summary>
public sealed class LaunchException(string message, Exception? inner = null) : Exception(message, inner);
