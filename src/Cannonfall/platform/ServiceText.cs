namespace Cannonfall.Platform;

/// <summary>Text from a server made fit for one log line.</summary>
public static class ServiceText
{
    /// <summary>
    /// <paramref name="text"/> with every control character (line breaks included) shown as '?', so an answer cannot
    /// add lines of its own to the log, cut to <paramref name="max"/> characters with "…".
    /// </summary>
    public static string ForLog(string text, int max = 4096)
    {
        int length = Math.Min(text.Length, max);
        var shown = new char[length + (text.Length > max ? 1 : 0)];
        for (int i = 0; i < length; i++) shown[i] = char.IsControl(text[i]) ? '?' : text[i];
        if (text.Length > max) shown[^1] = '…';
        return new string(shown);
    }
}
