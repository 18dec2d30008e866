using System.Security.Cryptography;
using System.Text;

namespace Cannonfall.DataServer.Web;

/// <summary>
/// The admin token check. The token is kept only as its SHA-256 and compared in constant time; a blank setting turns
/// admin changes off.
/// </summary>
public sealed class AdminToken
{
    public const int MinLength = 16;

    private readonly byte[]? _hash;

    public AdminToken(string? token) => _hash = string.IsNullOrEmpty(token) ? null : Hash(token);

    public bool Enabled => _hash is not null;

    /// <summary>The answer to a request carrying <paramref name="presented"/>: null when allowed, else the status and text to send.</summary>
    public (int Status, string Text)? Refusal(string? presented)
    {
        if (_hash is null) return (StatusCodes.Status403Forbidden, "admin changes are off: no admin token is set on the server");
        if (string.IsNullOrEmpty(presented)) return (StatusCodes.Status401Unauthorized, "admin token missing");
        return CryptographicOperations.FixedTimeEquals(Hash(presented), _hash) ? null : (StatusCodes.Status401Unauthorized, "admin token wrong");
    }

    /// <summary>The token of an "Authorization: Bearer TOKEN" header, or null.</summary>
    public static string? FromBearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    public static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
