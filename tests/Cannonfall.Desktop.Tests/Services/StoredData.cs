using Microsoft.Data.Sqlite;

namespace Cannonfall.Desktop.Tests.Services;

/// <summary>Reads what the data server stored, straight from its SQLite file, with SQL of the test's own.</summary>
public static class StoredData
{
    /// <summary>Every row of <paramref name="sql"/>, each as column name to text (null for NULL).</summary>
    public static List<Dictionary<string, string?>> Rows(string databasePath, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<Dictionary<string, string?>>();
        while (reader.Read())
        {
            var row = new Dictionary<string, string?>(StringComparer.Ordinal);
            for (int i = 0; i < reader.FieldCount; i++) row[reader.GetName(i)] = reader.IsDBNull(i) ? null : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
            rows.Add(row);
        }
        return rows;
    }
}
