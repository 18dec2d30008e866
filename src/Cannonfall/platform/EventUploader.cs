using System.Buffers;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using System.Threading.Channels;

namespace Cannonfall.Platform;

/// <summary>
/// Sends analytics and social app events to the data server in batches, from a background task. Events wait in a
/// bounded queue (<see cref="ServiceSettings.EventQueueLimit"/>; when full the oldest is dropped, and the log says so
/// once per run). The task gathers events for <see cref="ServiceSettings.EventBatchDelay"/>, posts up to
/// <see cref="MaxBatch"/> of them as one batch with an id of its own, and posts the same batch with the same id again
/// after a network failure, a 429 or a 5xx (waiting 1, 2, 4 ... up to 30 s between tries), so the server stores it
/// once. Any other refusal drops the batch with one log line. Events are checked when they are added, so one bad
/// event never costs a batch.
/// Sessions: an event more than the session time-out after the one before starts a new session.
/// </summary>
// The token source has no timer or handle to release; it lives exactly as long as the uploader, which lives as long as the game.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001:Types that own disposable fields should be disposable", Justification = "nothing to release")]
public sealed class EventUploader
{
    public const int MaxBatch = 500;
    public const int MaxParameters = 25;
    public const int MaxNameLength = 64;
    public const int MaxValueLength = 256;

    private static readonly TimeSpan LongestRetryWait = TimeSpan.FromSeconds(30);

    private readonly ServiceConnections connections;
    private readonly Channel<QueuedEvent> queue;
    private readonly CancellationTokenSource finishing = new();
    private readonly Lock sessionGate = new();
    private Task? sender;
    private int dropWarned;
    private int batchesStored;
    private string? session;
    private long lastEventAt;
    private TimeSpan sessionTimeout = TimeSpan.FromMinutes(30);

    internal EventUploader(ServiceConnections connections)
    {
        this.connections = connections;
        queue = Channel.CreateBounded<QueuedEvent>(
            new BoundedChannelOptions(Math.Max(1, connections.Settings.EventQueueLimit)) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true },
            Dropped);
    }

    /// <summary>The device the events come from; set once by whoever registers the services.</summary>
    public string DeviceId { get; set; } = "0";

    public TimeSpan SessionTimeout
    {
        get { lock (sessionGate) return sessionTimeout; }
        set { lock (sessionGate) sessionTimeout = value > TimeSpan.Zero ? value : TimeSpan.FromMinutes(30); }
    }

    /// <summary>Batches the server has taken.</summary>
    public int BatchesStored => Volatile.Read(ref batchesStored);

    /// <summary>
    /// Queues an event for sending. Null when it was taken, otherwise why it was not: a name that is not 1 to 64
    /// letters, digits or '_', more than 25 parameters, a parameter name or value the server does not take, or a game
    /// that is closing. With no address for events (the settings refused it, and said so) an event is taken and dropped.
    /// Called on the main loop.
    /// </summary>
    public string? Add(string name, ReadOnlySpan<KeyValuePair<string, string>> parameters)
    {
        if (connections.IsClosing) return "the game is closing";
        if (Problem(name, parameters) is { } problem) return problem;
        if (connections.Settings.EventsUrl is null) return null;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string current;
        lock (sessionGate)
        {
            if (session is null || now - lastEventAt > (long)sessionTimeout.TotalMilliseconds) session = NewId();
            lastEventAt = now;
            current = session;
        }
        queue.Writer.TryWrite(new QueuedEvent(name, now, current, parameters.Length == 0 ? null : parameters.ToArray()));
        sender ??= Task.Run(SendLoopAsync);
        return null;
    }

    private static string? Problem(string name, ReadOnlySpan<KeyValuePair<string, string>> parameters)
    {
        if (!IsName(name, allowDashAndDot: false)) return $"the name is not 1 to {MaxNameLength} letters, digits or '_'";
        if (parameters.Length > MaxParameters) return $"it has more than {MaxParameters} parameters";
        foreach (var (key, value) in parameters)
        {
            if (!IsName(key, allowDashAndDot: true)) return $"parameter name \"{key}\" is not 1 to {MaxNameLength} letters, digits, '_', '-' or '.'";
            if (value is null || value.Length > MaxValueLength) return $"parameter {key} is not a text of at most {MaxValueLength} characters";
            foreach (char c in value)
                if (char.IsControl(c) || char.IsSurrogate(c)) return $"parameter {key} holds a control character or broken text";
        }
        return null;
    }

    private static bool IsName(string? name, bool allowDashAndDot)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || (allowDashAndDot && c is '-' or '.'))) return false;
        return true;
    }

    private void Dropped(QueuedEvent _)
    {
        if (Interlocked.Exchange(ref dropWarned, 1) == 0)
            connections.Log.Info($"Analytics: more than {connections.Settings.EventQueueLimit} events are waiting to be sent; the oldest are dropped (said once)");
    }

    /// <summary>Sends what is queued at once, one try each, and ends the sending; called by <see cref="ServiceConnections.Close"/>.</summary>
    internal Task Finish()
    {
        queue.Writer.TryComplete();
        finishing.Cancel();
        return sender ?? Task.CompletedTask;
    }

    private async Task SendLoopAsync()
    {
        ChannelReader<QueuedEvent> reader = queue.Reader;
        var batch = new List<QueuedEvent>(MaxBatch);
        bool failing = false;
        while (true)
        {
            bool more;
            try
            {
                more = await reader.WaitToReadAsync(finishing.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                more = reader.TryPeek(out _);
            }
            if (!more) return;
            await Pause(connections.Settings.EventBatchDelay).ConfigureAwait(false);

            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out QueuedEvent? e)) batch.Add(e);
            if (batch.Count == 0) continue;
            string batchId = NewId();
            byte[] body = Serialize(batchId, batch);
            for (int attempt = 0; ; attempt++)
            {
                Outcome outcome = await PostAsync(body).ConfigureAwait(false);
                if (outcome.Kind == OutcomeKind.Stored)
                {
                    Interlocked.Increment(ref batchesStored);
                    if (failing) connections.Log.Info("Analytics: events are reaching the server again");
                    failing = false;
                    break;
                }
                if (outcome.Kind == OutcomeKind.Refused)
                {
                    connections.Log.Info($"Analytics: the server refused a batch of {batch.Count} events ({outcome.Why}); they are dropped");
                    break;
                }
                if (finishing.IsCancellationRequested)
                {
                    int left = batch.Count;
                    while (reader.TryRead(out _)) left++;
                    connections.Log.Info($"Analytics: {left} events were not sent before the game closed ({outcome.Why})");
                    return;
                }
                if (!failing)
                    connections.Log.Info($"Analytics: a batch of {batch.Count} events was not sent ({outcome.Why}); trying again");
                failing = true;
                await Pause(TimeSpan.FromSeconds(Math.Min(LongestRetryWait.TotalSeconds, Math.Pow(2, attempt)))).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Waits, or less when the game starts closing.</summary>
    private async Task Pause(TimeSpan wait)
    {
        if (finishing.IsCancellationRequested || wait <= TimeSpan.Zero) return;
        try
        {
            await Task.Delay(wait, finishing.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task<Outcome> PostAsync(byte[] body)
    {
        try
        {
            return await connections.Start(async token =>
            {
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                using HttpResponseMessage response = await connections.Http.PostAsync(connections.Settings.EventsUrl, content, token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (response.IsSuccessStatusCode) return new Outcome(OutcomeKind.Stored, "");
                string text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                string why = $"{status} {ServiceText.ForLog(text, 200)}";
                bool retry = status == (int)HttpStatusCode.TooManyRequests || status >= 500;
                return new Outcome(retry ? OutcomeKind.Failed : OutcomeKind.Refused, why);
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (ServiceConnections.IsNetworkFailure(e))
        {
            return new Outcome(OutcomeKind.Failed, connections.Describe(e));
        }
    }

    private byte[] Serialize(string batchId, List<QueuedEvent> events)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + 128 * events.Count);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("batchId", batchId);
            json.WriteString("deviceId", DeviceId);
            json.WriteStartArray("events");
            foreach (QueuedEvent e in events)
            {
                json.WriteStartObject();
                json.WriteString("name", e.Name);
                json.WriteNumber("time", e.Time);
                json.WriteString("session", e.Session);
                if (e.Parameters is { } parameters)
                {
                    json.WriteStartObject("parameters");
                    foreach (var (key, value) in parameters) json.WriteString(key, value);
                    json.WriteEndObject();
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>32 random hexadecimal digits.</summary>
    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private sealed record QueuedEvent(string Name, long Time, string Session, KeyValuePair<string, string>[]? Parameters);

    private enum OutcomeKind { Stored, Refused, Failed }

    private readonly record struct Outcome(OutcomeKind Kind, string Why);
}
