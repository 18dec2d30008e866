using System.Globalization;
using Cannonfall.DataServer.Web;

namespace Cannonfall.DataServer.RemoteConfig;

/// <summary>
/// The remote values the game reads and what each may hold. "adPattern" and "adShowOrder" are parsed by the game as
/// decimal integers, so only those are accepted for them; "LevelData" is text (line breaks allowed).
/// </summary>
public static class RemoteValueRules
{
    public const string AdPattern = "adPattern";
    public const string AdShowOrder = "adShowOrder";
    public const string LevelData = "LevelData";

    public static IReadOnlyList<string> Keys { get; } = [AdPattern, AdShowOrder, LevelData];

    public static bool IsKey(string key) => Keys.Contains(key, StringComparer.Ordinal);

    /// <summary>Why <paramref name="value"/> cannot be the value of <paramref name="key"/>, or null when it can.</summary>
    public static string? Problem(string key, string? value, int maxLength)
    {
        if (!IsKey(key)) return $"unknown remote value \"{TextRules.Quote(key)}\" (known: {string.Join(", ", Keys)})";
        if (value is null) return $"{key} needs a value";
        if (key is AdPattern or AdShowOrder)
            return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                ? null : $"{key} must be a decimal integer";
        if (value.Length > maxLength) return $"{key} is longer than {maxLength} characters";
        return TextRules.Problem(value, allowLineBreaks: true) is { } why ? $"{key} {why}" : null;
    }
}
