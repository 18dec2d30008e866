namespace Cannonfall.DataServer.Storage;

/// <summary>The database carries a schema version newer than this server knows; the server refuses to start on it.</summary>
public sealed class SchemaTooNewException(int found, int known) : Exception(
    $"the database has schema version {found}, newer than the newest this server knows ({known}): " +
    "run the newer server that made it, or point this one at another database")
{
    public int Found { get; } = found;

    public int Known { get; } = known;
}
