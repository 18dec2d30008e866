using System.Security.Cryptography;
using Cannonfall.DataServer.Web;

namespace Cannonfall.DataServer.Attribution;

/// <summary>The allowed attribution API keys, held as SHA-256 hashes and compared in constant time.</summary>
public sealed class AttributionKeys(IEnumerable<string> keys)
{
    public const int MinLength = 16;

    private readonly byte[][] _hashes = [.. keys.Select(AdminToken.Hash)];

    /// <summary>True when <paramref name="key"/> is one of the allowed keys; <paramref name="sha256"/> is its hash in hex.</summary>
    public bool Allows(string key, out string sha256)
    {
        var hash = AdminToken.Hash(key);
        sha256 = Convert.ToHexStringLower(hash);
        var allowed = false;
        // Compare against every key so the time taken does not tell which one, or how far, matched.
        foreach (var candidate in _hashes) allowed |= CryptographicOperations.FixedTimeEquals(hash, candidate);
        return allowed;
    }
}
