namespace Cannonfall.DataServer.Storage;

/// <summary>A write could not be committed or the storage could not be reached; the request answers 503.</summary>
public sealed class StorageUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
