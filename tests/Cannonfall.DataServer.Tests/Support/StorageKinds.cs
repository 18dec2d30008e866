namespace Cannonfall.DataServer.Tests.Support;

/// <summary>Theory data: every test that touches storage runs on SQLite and on PostgreSQL.</summary>
public sealed class StorageKinds : TheoryData<string>
{
    public StorageKinds()
    {
        Add(TestStorage.Sqlite);
        Add(TestStorage.Postgres);
    }
}
