using System.Net.Sockets;
using System.Text;

namespace Cannonfall.DataServer.Tests.Support;

/// <summary>
/// Sends a request line byte for byte, as a game client writes it, with no client library between that could
/// encode or tidy it; answers the status code and body.
/// </summary>
public static class RawHttp
{
    public static Task<(int Status, string Body)> GetAsync(int port, string target) =>
        SendAsync(port, [.. Encoding.ASCII.GetBytes("GET "), .. Encoding.UTF8.GetBytes(target), .. Encoding.ASCII.GetBytes(" HTTP/1.1\r\n")]);

    /// <summary>Sends <paramref name="requestLine"/> (ending in CRLF) with a Host header and Connection: close.</summary>
    public static async Task<(int Status, string Body)> SendAsync(int port, byte[] requestLine)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        await stream.WriteAsync(requestLine);
        await stream.WriteAsync(Encoding.ASCII.GetBytes("Host: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var answer = new MemoryStream();
        await stream.CopyToAsync(answer);
        var text = Encoding.UTF8.GetString(answer.ToArray());
        var status = int.Parse(text.AsSpan(9, 3));
        var bodyStart = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyStart < 0 ? "" : text[(bodyStart + 4)..]);
    }
}
