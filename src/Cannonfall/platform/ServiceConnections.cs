using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using Cannonfall.Engine.Logging;

namespace Cannonfall.Platform;

/// <summary>
/// The one HTTP client of the game's services, and the requests under way on it. Every request runs on the thread
/// pool (the main loop only starts it), with <see cref="ServiceSettings.RequestTimeout"/> for the whole exchange,
/// no redirects (an address is checked once, in the settings, and a redirect would skip that check) and answers
/// read up to <see cref="MaxAnswerBytes"/>. <see cref="Close"/> gives what is under way a short time to finish at
/// exit, then cancels it.
/// </summary>
public sealed class ServiceConnections : IDisposable
{
    /// <summary>Largest answer body read; a longer one fails the request.</summary>
    public const int MaxAnswerBytes = 1024 * 1024;

    private readonly ConcurrentDictionary<Task, byte> underWay = new();
    private readonly CancellationTokenSource closed = new();
    private int closing;

    public ServiceConnections(ServiceSettings settings, GameLog log)
    {
        Settings = settings;
        Log = log;
        Http = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = settings.RequestTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        Events = new EventUploader(this);
    }

    public ServiceSettings Settings { get; }
    public GameLog Log { get; }
    public HttpClient Http { get; }

    /// <summary>The batches of analytics and social app events on their way to the data server.</summary>
    public EventUploader Events { get; }

    /// <summary>True once <see cref="Close"/> has begun: no new events are taken.</summary>
    public bool IsClosing => Volatile.Read(ref closing) != 0;

    /// <summary>Cancelled when the game has stopped waiting for the network.</summary>
    public CancellationToken Closed => closed.Token;

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool with a token that ends it after the request time-out or when the
    /// game stops waiting. Returns the work's task (already canceled once the game has stopped waiting).
    /// </summary>
    public Task<T> Start<T>(Func<CancellationToken, Task<T>> work)
    {
        if (closed.IsCancellationRequested) return Task.FromCanceled<T>(closed.Token);
        Task<T> task = Task.Run(async () =>
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(closed.Token);
            limit.CancelAfter(Settings.RequestTimeout);
            return await work(limit.Token).ConfigureAwait(false);
        });
        underWay.TryAdd(task, 0);
        task.ContinueWith(t => underWay.TryRemove(t, out _), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>True for the ways a request ends without a usable reply (see <see cref="Describe"/>), as opposed to a fault of our own.</summary>
    public static bool IsNetworkFailure(Exception e) => e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException;

    /// <summary>Why a request ended without a reply, in words for the log.</summary>
    public string Describe(Exception e)
    {
        if (e is AggregateException { InnerExceptions.Count: 1 } single) e = single.InnerExceptions[0];
        switch (e)
        {
            case OperationCanceledException when closed.IsCancellationRequested:
                return "the game closed before the server answered";
            case OperationCanceledException or TimeoutException:
                return $"no answer within {Settings.RequestTimeout.TotalSeconds:0.###} s";
            case HttpRequestException { InnerException: AuthenticationException tls }:
                return $"the TLS connection was refused ({tls.Message})";
            case HttpRequestException { InnerException: SocketException socket }:
                return socket.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "the connection was refused (is the server running?)",
                    SocketError.ConnectionReset => "the server closed the connection",
                    SocketError.TimedOut => "the connection timed out",
                    SocketError.HostNotFound or SocketError.NoData => "the server's name is not known",
                    _ => $"no connection ({socket.SocketErrorCode})",
                };
            case HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded } bad:
                return $"the answer is not HTTP ({Innermost(bad).Message})";
            case HttpRequestException { HttpRequestError: HttpRequestError.ConfigurationLimitExceeded }:
                return $"the answer is larger than {MaxAnswerBytes} bytes";
            case HttpRequestException other:
                return other.StatusCode is HttpStatusCode status ? $"{(int)status} {other.Message}" : other.Message;
            default:
                return $"{e.GetType().Name}: {e.Message}";
        }
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }

    /// <summary>
    /// Stops new requests, posts the events still held, and waits for what is under way until it is done or
    /// <see cref="ServiceSettings.CloseTimeout"/> has passed; then cancels the rest (each says in the log that it was lost).
    /// Called once, at exit, on the main loop.
    /// </summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        Task events = Events.Finish();
        Task[] pending = [events, .. underWay.Keys];
        try
        {
            Task.WaitAll(pending, Settings.CloseTimeout);
        }
        catch (AggregateException)
        {
            // Each request reports its own end; a fault here was already said.
        }
        closed.Cancel();
        try
        {
            // A canceled request ends at once; give its log line the moment it needs (longer on a busy machine, where
            // the thread pool may be slow to run the continuation that writes it).
            Task.WaitAll([events, .. underWay.Keys], TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    public void Dispose()
    {
        Close();
        Http.Dispose();
        closed.Dispose();
    }
}
