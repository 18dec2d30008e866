/*
 * Plays a scripted HTTP or HTTPS server inside the test process. The constructor binds a loopback
 * port and starts the accept loop, which hands each connection to a task of its own. That task
 * reads one request, records it, asks the script for an answer and carries the answer out, after
 * which the connection closes. Since connections are served in parallel, a script that keeps state
 * must allow for concurrent calls. Disposal cancels the token shared by the accept loop, the
 * reads, the delays and the writes.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Cannonfall.TestSupport;

/// <summary>
/// A small HTTP/1.1 server on a free loopback port whose answers a test scripts, one request per connection: it
/// records every request, then answers, answers late, answers bytes that are not HTTP, or resets the connection.
/// It stands in for a data server that misbehaves; the real one is <see cref="DataServerProcess"/>. Made with
/// <c>tls: true</c> it speaks HTTPS with a self-signed certificate, which no client trusts.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly Func<Request, Answer> script;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Connection tasks add to this while the test may be reading it, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<Request> requests = new();
    private readonly Task accepting;
    /// <summary>
    /// Null means plain HTTP; it decides both the scheme of the base address and whether a
    /// handshake takes place.
    /// </summary>
    private readonly X509Certificate2? certificate;

    /// <summary>One request as it came: method, target (path and query, as sent), headers (names lower case), body.</summary>
    public sealed record Request(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body);

    /// <summary>What to do with a request.</summary>
    public sealed record Answer(int Status = 200, string Body = "", string ContentType = "text/plain; charset=utf-8")
    {
        /// <summary>
        /// The wait comes before the other choices, so it also postpones a reset or a non-HTTP
        /// answer.
        /// </summary>
        public TimeSpan Delay { get; init; }
        public bool NotHttp { get; init; }
        /// <summary>
        /// Wins over NotHttp when both are set; in either case status, headers and body are not
        /// sent.
        /// </summary>
        public bool Reset { get; init; }
        public IReadOnlyDictionary<string, string>? Headers { get; init; }

        public static Answer Ok(string body = "ok") => new(200, body);
        public static Answer Json(string json, int status = 200) => new(status, json, "application/json; charset=utf-8");
        public static Answer Late(TimeSpan delay, int status = 200, string body = "ok") => new(status, body) { Delay = delay };
        public static readonly Answer Garbage = new() { NotHttp = true };
        public static readonly Answer Refuse = new() { Reset = true };
    }

    public ScriptedHttpServer(Func<Request, Answer> script, bool tls = false)
    {
        this.script = script;
        if (tls)
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // Exporting with the private key and loading the result gives the server a certificate
            // that outlives the key and the temporary certificate, both disposed at the end of
            // this block.
            certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        }
        // Port 0 lets the system choose a free port, so the real number can be read only after
        // Start.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Started last, because the loop and its connection tasks use the listener, the script and
        // the certificate.
        accepting = Task.Run(AcceptAsync);
    }

    /// <summary>A server that answers every request the same way.</summary>
    public ScriptedHttpServer(Answer always, bool tls = false) : this(_ => always, tls)
    {
    }

    public int Port { get; }

    public Uri BaseUrl => new($"{(certificate is null ? "http" : "https")}://127.0.0.1:{Port}/");

    /// <summary>
    /// This is the live queue, not a copy. A request appears before its answer is sent, so a test
    /// can see one whose answer is still delayed.
    /// </summary>
    public IReadOnlyCollection<Request> Requests => requests;

    /// <summary>A loopback port on which nothing listens (a server that is down).</summary>
    public static int ClosedPort()
    {
        // Binding finds a port that is free now, and stopping the listener closes it again, so a
        // connection to it finds no listener.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cancelling the token or stopping the listener surfaces as one of these
                // exceptions; returning lets the accept task complete normally.
                return;
            }
            // Not awaited, so a slow answer does not hold up the next connection.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (certificate is not null)
                {
                    var secure = new SslStream(stream);
                    // The handshake must precede the first read. A client that rejects the
                    // certificate fails here or in that read, so no request is recorded for it.
                    await secure.AuthenticateAsServerAsync(certificate);
                    stream = secure;
                }
                Request? request = await ReadAsync(stream);
                if (request is null) return;
                requests.Enqueue(request);
                Answer answer = script(request);
                if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, stop.Token);
                if (answer.Reset)
                {
                    // A linger time of zero makes the close at the end of the using block send a
                    // reset instead of an orderly end of stream.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }
                if (answer.NotHttp)
                {
                    // There is no status line in these bytes, so a client connects and sends
                    // normally and fails only when it parses the answer.
                    await stream.WriteAsync("\u0000\u00ffthis is not HTTP at all\r\n\r\n"u8.ToArray(), stop.Token);
                    return;
                }
                byte[] body = Encoding.UTF8.GetBytes(answer.Body);
                var head = new StringBuilder();
                // Content-Length counts encoded bytes, not characters: a body of "é" has length 2.
                head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {answer.Status} Scripted\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
                // Extra headers follow the fixed ones, so repeating a name such as Content-Type
                // adds a second line and does not replace the first.
                foreach (var (name, value) in answer.Headers ?? new Dictionary<string, string>()) head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException
                or System.Security.Authentication.AuthenticationException)
            {
                // The client went away (or would not trust the certificate), or the test is over.
            }
        }
    }

    /// <summary>
    /// Gives null when the client closes before the headers are complete or the headers grow too
    /// long; the caller then closes without recording or answering.
    /// </summary>
    private async Task<Request?> ReadAsync(Stream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfBlankLine(buffer)) < 0)
        {
            int n = await stream.ReadAsync(one, stop.Token);
            // The size is tested before the new bytes are added, so the buffer can reach 65,536 +
            // 4,096 = 69,632 bytes before the next read gives up.
            if (n == 0 || buffer.Count > 64 * 1024) return null;
            buffer.AddRange(one.AsSpan(0, n));
        }
        string[] lines = Encoding.UTF8.GetString([.. buffer.Take(headEnd)]).Split("\r\n");
        string[] first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("content-length", out string? l) ? int.Parse(l, CultureInfo.InvariantCulture) : 0;
        // A read may carry part of the body along with the headers. With 100 bytes buffered and
        // headEnd at 60, the body starts at 64 and already has 36 bytes.
        var body = new List<byte>(buffer.Skip(headEnd + 4));
        while (body.Count < length)
        {
            int n = await stream.ReadAsync(one, stop.Token);
            // If the client closes early, the request is still recorded, with the shorter body.
            if (n == 0) break;
            body.AddRange(one.AsSpan(0, n));
        }
        return new Request(first[0], first.Length > 1 ? first[1] : "", headers, Encoding.UTF8.GetString([.. body]));
    }

    /// <summary>
    /// Returns the index of the first of the four bytes: 1 for "A\r\n\r\n". The search restarts
    /// from the beginning each time, so a blank line split across two reads is found.
    /// </summary>
    private static int IndexOfBlankLine(List<byte> bytes)
    {
        for (int i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        // Cancelling and stopping come first so that the accept loop can end; the token source is
        // disposed only after the wait, which lasts at most two seconds.
        stop.Cancel();
        listener.Stop();
        try { accepting.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
        certificate?.Dispose();
    }
}
