using System.Data;
using System.Data.Common;

namespace Cannonfall.DataServer.Storage;

/// <summary>
/// An open connection with the current transaction and the commands made on it, kept by SQL text so a writer
/// prepares each statement once. Belongs to one writer at a time; not thread-safe.
/// </summary>
public sealed class SqlSession(DbConnection connection) : IAsyncDisposable
{
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    public DbConnection Connection { get; } = connection;

    public DbTransaction? Transaction { get; private set; }

    /// <summary>The command for <paramref name="sql"/>, made with <paramref name="parameters"/> (name and type) on first use.</summary>
    public DbCommand Command(string sql, ReadOnlySpan<(string Name, DbType Type)> parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, type) in parameters)
            {
                var p = command.CreateParameter();
                p.ParameterName = name;
                p.DbType = type;
                command.Parameters.Add(p);
            }
            command.Transaction = Transaction;
            // Compiled once per connection: SQLite keeps the statement, PostgreSQL a server-side prepared statement.
            command.Prepare();
            _commands.Add(sql, command);
        }
        command.Transaction = Transaction;
        return command;
    }

    public async Task BeginAsync(CancellationToken ct) => Transaction = await Connection.BeginTransactionAsync(ct);

    public async Task CommitAsync(CancellationToken ct)
    {
        await Transaction!.CommitAsync(ct);
        await EndAsync();
    }

    public async Task RollbackAsync()
    {
        if (Transaction is null) return;
        try
        {
            await Transaction.RollbackAsync();
        }
        finally
        {
            await EndAsync();
        }
    }

    private async Task EndAsync()
    {
        if (Transaction is not null) await Transaction.DisposeAsync();
        Transaction = null;
    }

    public async ValueTask DisposeAsync()
    {
        await EndAsync();
        foreach (var command in _commands.Values) await command.DisposeAsync();
        _commands.Clear();
        await Connection.DisposeAsync();
    }

    /// <summary>Sets the parameters of <paramref name="command"/> in order; null becomes DBNull.</summary>
    public static void Bind(DbCommand command, params ReadOnlySpan<object?> values)
    {
        for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i] ?? DBNull.Value;
    }
}
