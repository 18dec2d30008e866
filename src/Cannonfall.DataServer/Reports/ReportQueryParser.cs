using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Unicode;
using Cannonfall.DataServer.Web;

namespace Cannonfall.DataServer.Reports;

/// <summary>
/// Reads a report's raw query string. The game puts values in as they are, with no percent-encoding of its own, and
/// removes every space first; an HTTP client on the way may still percent-encode characters it will not send bare.
/// So "%XY" is decoded (the bytes must then be valid UTF-8), a '%' not followed by two hex digits stays a '%', and
/// '+' stays a '+' (it never stands for a space here, since the game sends no spaces).
/// </summary>
public static class ReportQueryParser
{
    public const int MaxNameLength = 64;
    public const int MaxUdidLength = 128;

    /// <summary>Parses <paramref name="rawQuery"/> (with or without its leading '?'); on failure <paramref name="problem"/> says why, for a 400 or 414.</summary>
    public static bool TryParse(string rawQuery, ReportKind kind, DataServerOptions.LimitOptions limits,
        out ParsedReport? report, out int status, out string problem)
    {
        report = null;
        status = StatusCodes.Status400BadRequest;
        var query = rawQuery.StartsWith('?') ? rawQuery[1..] : rawQuery;
        if (query.Length > limits.MaxQueryLength)
        {
            status = StatusCodes.Status414UriTooLong;
            problem = $"query string longer than {limits.MaxQueryLength} characters";
            return false;
        }

        var values = new string?[kind.Columns.Count];
        var extra = new List<KeyValuePair<string, string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string? udid = null;
        var count = 0;
        foreach (var range in query.AsSpan().Split('&'))
        {
            var segment = query.AsSpan(range);
            if (segment.IsEmpty) continue;
            if (++count > limits.MaxParameters)
            {
                problem = $"more than {limits.MaxParameters} parameters";
                return false;
            }
            var eq = segment.IndexOf('=');
            var rawName = eq < 0 ? segment : segment[..eq];
            var rawValue = eq < 0 ? [] : segment[(eq + 1)..];
            if (!TryDecode(rawName, out var name) || !TextRules.IsName(name, MaxNameLength))
            {
                problem = $"parameter name \"{TextRules.Quote(name ?? rawName.ToString())}\" is not a name of at most {MaxNameLength} letters, digits, '_', '-' or '.'";
                return false;
            }
            if (!TryDecode(rawValue, out var value))
            {
                problem = $"parameter {name} is not valid UTF-8";
                return false;
            }
            var maxLength = name == "udid" ? MaxUdidLength : limits.MaxValueLength;
            if (value.Length > maxLength)
            {
                problem = $"parameter {name} is longer than {maxLength} characters";
                return false;
            }
            if (TextRules.Problem(value) is { } why)
            {
                problem = $"parameter {name} {why}";
                return false;
            }
            if (!seen.Add(name))
            {
                problem = $"parameter {name} is given more than once";
                return false;
            }

            if (name == "udid") udid = value;
            else if (kind.IndexOf(name) is var i and >= 0) values[i] = value;
            else extra.Add(new(name, value));
        }

        if (string.IsNullOrEmpty(udid))
        {
            problem = "udid is missing";
            return false;
        }
        report = new ParsedReport(kind, udid, values, extra);
        problem = "";
        return true;
    }

    /// <summary>Percent-decodes <paramref name="raw"/> and checks the bytes are UTF-8; false when they are not.</summary>
    private static bool TryDecode(ReadOnlySpan<char> raw, [NotNullWhen(true)] out string? text)
    {
        if (!raw.Contains('%'))
        {
            text = raw.ToString();
            return true;
        }
        var rented = ArrayPool<byte>.Shared.Rent(raw.Length * 3);
        try
        {
            var n = 0;
            for (var i = 0; i < raw.Length; i++)
            {
                var c = raw[i];
                if (c == '%' && i + 2 < raw.Length && char.IsAsciiHexDigit(raw[i + 1]) && char.IsAsciiHexDigit(raw[i + 2]))
                {
                    rented[n++] = (byte)(HexValue(raw[i + 1]) << 4 | HexValue(raw[i + 2]));
                    i += 2;
                }
                else if (c < 0x80)
                {
                    rented[n++] = (byte)c;
                }
                else
                {
                    var width = char.IsHighSurrogate(c) && i + 1 < raw.Length ? 2 : 1;
                    n += Encoding.UTF8.GetBytes(raw.Slice(i, width), rented.AsSpan(n));
                    i += width - 1;
                }
            }
            var bytes = rented.AsSpan(0, n);
            if (!Utf8.IsValid(bytes))
            {
                text = null;
                return false;
            }
            text = Encoding.UTF8.GetString(bytes);
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
