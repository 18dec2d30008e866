using System.Threading.Channels;

namespace Cannonfall.DataServer.Storage;

/// <summary>
/// Group commit: requests queue their writes, and each writer takes whatever is waiting (up to
/// <see cref="MaxGroup"/>), runs it in one transaction on its own connection and commits once. A write's task ends
/// only after its transaction has committed. When a group fails, each of its writes is tried again alone, so one
/// bad write cannot take the others down; a write that fails alone ends in its exception.
/// SQLite has one writer (it allows one at a time anyway); PostgreSQL may have several.
/// </summary>
public sealed class WriteQueue : IAsyncDisposable
{
    public const int MaxGroup = 256;

    private readonly Channel<PendingWrite> _channel;
    private readonly Func<CancellationToken, Task<SqlSession>> _open;
    private readonly ILogger _log;
    private readonly Task[] _writers;

    public WriteQueue(Func<CancellationToken, Task<SqlSession>> open, int writers, ILogger log)
    {
        _open = open;
        _log = log;
        // Bounded so that an overload pushes back on requests instead of growing the queue without end.
        _channel = Channel.CreateBounded<PendingWrite>(new BoundedChannelOptions(16 * MaxGroup)
        {
            SingleWriter = false,
            SingleReader = writers == 1,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _writers = [.. Enumerable.Range(0, Math.Max(1, writers)).Select(_ => Task.Run(WriteLoopAsync))];
    }

    /// <summary>Queues <paramref name="work"/> and ends when it has been committed, with its result.</summary>
    public async Task<T> RunAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken ct)
    {
        var write = new PendingWrite<T>(work);
        try
        {
            await _channel.Writer.WriteAsync(write, ct);
        }
        catch (ChannelClosedException)
        {
            throw new StorageUnavailableException("the server is shutting down");
        }
        return await write.Task;
    }

    private async Task WriteLoopAsync()
    {
        var group = new List<PendingWrite>(MaxGroup);
        SqlSession? session = null;
        var reader = _channel.Reader;
        while (await reader.WaitToReadAsync())
        {
            while (group.Count < MaxGroup && reader.TryRead(out var write)) group.Add(write);
            if (group.Count == 0) continue;
            try
            {
                session ??= await _open(CancellationToken.None);
            }
            catch (Exception unreachable)
            {
                foreach (var write in group) write.Fail(unreachable);
                group.Clear();
                continue;
            }
            try
            {
                await RunInOneTransactionAsync(session, group);
                foreach (var write in group) write.Complete();
            }
            catch (Exception groupError)
            {
                session = await DropAsync(session);
                if (group.Count == 1) group[0].Fail(groupError);
                else session = await RunEachAloneAsync(group);
            }
            group.Clear();
        }
        if (session is not null) await session.DisposeAsync();
    }

    /// <summary>Runs every write of a failed group in its own transaction; returns the session left open, if any.</summary>
    private async Task<SqlSession?> RunEachAloneAsync(List<PendingWrite> group)
    {
        SqlSession? session = null;
        for (var i = 0; i < group.Count; i++)
        {
            try
            {
                session ??= await _open(CancellationToken.None);
            }
            catch (Exception unreachable)
            {
                for (var j = i; j < group.Count; j++) group[j].Fail(unreachable);
                return null;
            }
            try
            {
                await RunInOneTransactionAsync(session, [group[i]]);
                group[i].Complete();
            }
            catch (Exception alone)
            {
                session = await DropAsync(session);
                group[i].Fail(alone);
            }
        }
        return session;
    }

    private static async Task RunInOneTransactionAsync(SqlSession session, List<PendingWrite> group)
    {
        await session.BeginAsync(CancellationToken.None);
        try
        {
            foreach (var write in group) await write.RunAsync(session);
            await session.CommitAsync(CancellationToken.None);
        }
        catch
        {
            foreach (var write in group) write.Discard();
            await session.RollbackAsync();
            throw;
        }
    }

    /// <summary>After a failure the connection may be broken: close it, and open a fresh one for the next write.</summary>
    private async Task<SqlSession?> DropAsync(SqlSession? session)
    {
        if (session is null) return null;
        try
        {
            await session.DisposeAsync();
        }
        catch (Exception e)
        {
            ServerLog.WriterCloseFailed(_log, e);
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        _channel.Writer.TryComplete();
        await Task.WhenAll(_writers);
    }

    private abstract class PendingWrite
    {
        public abstract Task RunAsync(SqlSession session);

        /// <summary>The transaction that ran this write rolled back: forget its result.</summary>
        public abstract void Discard();

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class PendingWrite<T>(Func<SqlSession, Task<T>> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;

        public override async Task RunAsync(SqlSession session) => _result = await work(session);

        public override void Discard() => _result = default;

        public override void Complete() => _done.TrySetResult(_result!);

        public override void Fail(Exception e) => _done.TrySetException(e);
    }
}
