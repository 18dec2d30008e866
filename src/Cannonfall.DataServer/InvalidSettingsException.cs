namespace Cannonfall.DataServer;

/// <summary>A setting the server cannot start with; the message names each one and what is wrong with it.</summary>
public sealed class InvalidSettingsException(string message) : Exception(message);
