using System.Text.Json;
using Cannonfall.Engine.Logging;

namespace Cannonfall.Engine.Storage;

/// <summary>
/// The key-value preferences store: 32-bit integers and strings under string keys. Reads come from memory
/// and do not allocate. Changes are written to "prefs.json" in the data directory at the end of any frame
/// in which something changed, and on exit, through a temporary file that is flushed and renamed over the
/// old one, so a crash leaves either the old file or the new one. Keys are never deleted.
/// A file that cannot be read is moved aside under a name with the time, named in the log, and the game
/// starts with defaults; a file with some unreadable entries is copied aside the same way and the game starts
/// with the entries it could read. A write that fails is logged once and tried again at the next change or at
/// exit, not every frame.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    /// <summary>Files larger than this are not from any build of ours; they are moved aside unread.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly GameLog log;
    private bool dirty;
    private bool writeFailed;

    public PreferencesStore(string dataDirectory, GameLog log)
    {
        this.log = log;
        DataDirectory = dataDirectory;
        FilePath = Path.Combine(dataDirectory, FileName);
        Load();
    }

    public string DataDirectory { get; }
    public string FilePath { get; }

    /// <summary>True when something changed since the last write.</summary>
    public bool HasUnsavedChanges => dirty;

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out int v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ints.TryGetValue(key, out int old) && old == value) return;
        ints[key] = value;
        dirty = true;
        writeFailed = false;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(key, out string? old) && old == value) return;
        strings[key] = value;
        dirty = true;
        writeFailed = false;
    }

    /// <summary>Every key and value, sorted by key (for the state dump).</summary>
    public SortedDictionary<string, object> Snapshot()
    {
        var all = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var kv in ints) all[kv.Key] = kv.Value;
        foreach (var kv in strings) all[kv.Key] = kv.Value;
        return all;
    }

    /// <summary>The end-of-frame write: only when something changed, and not again after a failure until the next change.</summary>
    public void FlushIfChanged()
    {
        if (dirty && !writeFailed) Flush();
    }

    /// <summary>Writes the file now (temporary file, flush to disk, rename over the old one).</summary>
    public void Flush()
    {
        if (!dirty && File.Exists(FilePath)) return;
        try
        {
            Directory.CreateDirectory(DataDirectory);
            string temp = FilePath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteNumber("version", 1);
                    json.WriteStartObject("ints");
                    foreach (var kv in ints.OrderBy(k => k.Key, StringComparer.Ordinal)) json.WriteNumber(kv.Key, kv.Value);
                    json.WriteEndObject();
                    json.WriteStartObject("strings");
                    foreach (var kv in strings.OrderBy(k => k.Key, StringComparer.Ordinal)) json.WriteString(kv.Key, kv.Value);
                    json.WriteEndObject();
                    json.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values in memory and try again at the next change or at exit.
            writeFailed = true;
            log.Error($"Preferences could not be written to {FilePath}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxFileBytes)
            {
                MoveAside($"it is {info.Length} bytes, more than the {MaxFileBytes} a preferences file can be");
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences file {FilePath} cannot be read ({e.Message}); starting with defaults");
            return;
        }

        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            MoveAside("it is not UTF-8 text");
            return;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            MoveAside($"it is not valid JSON (line {e.LineNumber + 1}: {e.Message})");
            return;
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                MoveAside($"its top level is {root.ValueKind}, not an object");
                return;
            }
            foreach (string section in (ReadOnlySpan<string>)["ints", "strings"])
            {
                if (root.TryGetProperty(section, out JsonElement found) && found.ValueKind != JsonValueKind.Object)
                {
                    MoveAside($"its \"{section}\" is {found.ValueKind}, not an object");
                    return;
                }
            }
            int skipped = 0;
            if (root.TryGetProperty("ints", out JsonElement intSection))
            {
                foreach (JsonProperty p in intSection.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) ints[p.Name] = v;
                    else { skipped++; log.Warning($"Preferences file {FilePath}: key \"{p.Name}\" is not a 32-bit integer; ignored"); }
                }
            }
            if (root.TryGetProperty("strings", out JsonElement stringSection))
            {
                foreach (JsonProperty p in stringSection.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String) strings[p.Name] = p.Value.GetString()!;
                    else { skipped++; log.Warning($"Preferences file {FilePath}: key \"{p.Name}\" is not a string; ignored"); }
                }
            }
            if (skipped > 0)
            {
                // Keep the original for whoever wants the lost values back, then rewrite without the unreadable entries.
                CopyAside($"{skipped} of its entries have the wrong type");
                dirty = true;
            }
        }
    }

    /// <summary>A name beside the file with the time in it, not yet taken.</summary>
    private string AsideName()
    {
        string stem = $"{FilePath}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        string aside = stem;
        for (int n = 2; File.Exists(aside); n++) aside = $"{stem}-{n}";
        return aside;
    }

    private void CopyAside(string why)
    {
        string aside = AsideName();
        try
        {
            File.Copy(FilePath, aside);
            log.Error($"Preferences file {FilePath} is partly unreadable: {why}. Kept a copy as {aside}; starting with the rest");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences file {FilePath} is partly unreadable: {why}, and no copy could be kept ({e.Message}); starting with the rest");
        }
    }

    private void MoveAside(string why)
    {
        string aside = AsideName();
        try
        {
            File.Move(FilePath, aside);
            log.Error($"Preferences file {FilePath} is unreadable: {why}. Moved it to {aside}; starting with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences file {FilePath} is unreadable: {why}, and it could not be moved aside ({e.Message}); starting with defaults");
        }
        ints.Clear();
        strings.Clear();
    }
}
