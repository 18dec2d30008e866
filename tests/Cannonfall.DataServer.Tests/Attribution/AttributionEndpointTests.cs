/*
 * Posts connect requests to a test server that runs over its own storage, then reads the
 * attribution_connections table directly. One test checks the row an accepted key leaves, for the
 * storage kinds in StorageKinds; the other checks on SQLite that refused bodies leave no row. The
 * storage is created before the server, and disposal runs in reverse, so the server stops before
 * its storage goes.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Cannonfall.DataServer.Tests.Support;

namespace Cannonfall.DataServer.Tests.Attribution;

/// <summary>POST /v1/attribution/connect: an allowed key connects, any other is refused, and no key is stored in the clear.</summary>
public sealed class AttributionEndpointTests
{
    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task An_allowed_key_connects_and_is_stored_only_as_its_hash_and_last_four(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(storage);

        var answer = await server.Client.PostAsync("/v1/attribution/connect",
            Json($"{{\"apiKey\":\"{ServerHost.AttributionKey}\",\"deviceId\":\"device-7\"}}"));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("{\"connected\":true}", await answer.Content.ReadAsStringAsync());
        var row = Assert.Single(await storage.QueryAsync("SELECT * FROM attribution_connections"));
        // Lower-case hex of SHA-256 over the key's UTF-8 bytes; storing upper-case hex would fail
        // the comparison below.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ServerHost.AttributionKey)));
        Assert.Equal((hash, "FGSA", "device-7"), (row["key_sha256"], row["key_last4"], row["device_id"]));
        // Looking for the first eight characters catches a truncated key as well as a whole one,
        // and does not trip over the last four, which are stored on purpose.
        Assert.DoesNotContain(row.Values, v => v is string s && s.Contains(ServerHost.AttributionKey[..8]));
    }

    /// <summary>
    /// The 401 rows are JSON with a readable key that does not match: last letter changed, lower
    /// case, one letter short, SQL text. The 400 rows yield no usable key: empty, absent, ending in
    /// a NUL, or not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"apiKey\":\"K7V2M0U8XJ4G7TRV7WW0FA4KQM9MNJJL\"}", 401)]
    [InlineData("{\"apiKey\":\"k7q2m9x4tb8r1lzc6vn3hj5pwd0yfgsa\"}", 401)]
    [InlineData("{\"apiKey\":\"K7Q2M9X4TB8R1LZC6VN3HJ5PWD0YFGS\"}", 401)]
    [InlineData("{\"apiKey\":\"' OR 1=1 --\"}", 401)]
    [InlineData("{\"apiKey\":\"\"}", 400)]
    [InlineData("{\"deviceId\":\"d\"}", 400)]
    [InlineData("{\"apiKey\":\"K7Q2M9X4TB8R1LZC6VN3HJ5PWD0YFGSA\\u0000\"}", 400)]
    [InlineData("aprDjr=I3K1M6U3TP2K0GBJ2YW1IE2GMI6KKQPB", 400)]
    public async Task Any_other_key_is_refused_and_nothing_is_stored(string body, int expected)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);

        var answer = await server.Client.PostAsync("/v1/attribution/connect", Json(body));

        Assert.Equal(expected, (int)answer.StatusCode);
        Assert.Equal(0, await storage.CountAsync("attribution_connections"));
    }
}
