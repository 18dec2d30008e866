using System.Text;

namespace Cannonfall.DataServer.Web;

/// <summary>The checks every outside text passes before it is stored.</summary>
public static class TextRules
{
    /// <summary>
    /// Why <paramref name="value"/> cannot be stored, or null when it can: control characters (the line breaks and
    /// tab only when <paramref name="allowLineBreaks"/>) and unpaired surrogates are refused.
    /// </summary>
    public static string? Problem(string value, bool allowLineBreaks = false)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsControl(c) && !(allowLineBreaks && c is '\n' or '\r' or '\t'))
                return "contains a control character";
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                return "is not valid Unicode";
        }
        return null;
    }

    /// <summary>A name of 1 to <paramref name="maxLength"/> ASCII letters, digits, '_', '-' or '.'.</summary>
    public static bool IsName(string? name, int maxLength)
    {
        if (string.IsNullOrEmpty(name) || name.Length > maxLength) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>Text for a problem message or a log line: at most <paramref name="max"/> characters, control characters shown as '?'.</summary>
    public static string Quote(string text, int max = 40)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max) + 1);
        foreach (var c in text.Length > max ? text[..max] : text) sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        if (text.Length > max) sb.Append('…');
        return sb.ToString();
    }
}
