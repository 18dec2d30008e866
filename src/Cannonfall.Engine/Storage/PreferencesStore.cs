using System.Text.Json;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Storage;

/// <summary>
/// The key-value preferences store: 32-bit integers and strings under string keys. Reads come from memory
/// and do not allocate. Changes are written to "prefs.json" in the data directory at the end of any frame
/// in which something changed, and on exit, through a temporary file that is flushed and renamed over the
/// old one, and the folder is flushed after the rename, so a crash or a power cut leaves either the old file
/// or the new one. Keys are never deleted.
///
/// What is on disk is never lost to a bad start:
/// <list type="bullet">
/// <item>a file that cannot be read at all (no permission, a read error, a folder, a named pipe or a device in its
/// place) is left as it is: the game starts with defaults and saves nothing this run (<see cref="SavingRefused"/>);</item>
/// <item>a file that is read but holds no usable data (not JSON, not our layout, larger than <see cref="MaxFileBytes"/>)
/// is moved aside under a name with the time and the game starts with defaults;</item>
/// <item>a file of which only some entries are unreadable (a wrong type, a string that is not UTF-8, a damaged line)
/// is copied aside the same way and the game starts with every entry it could read.</item>
/// </list>
/// Each case is one log line naming the file and what was done; the first, which costs this run's progress,
/// also shows a notice.
/// A write that fails keeps the values in memory, is tried again every <see cref="RetryInterval"/> and at exit,
/// and is reported once (one log line and one notice) until a write succeeds again.
/// </summary>
public sealed class PreferencesStore
{
    /// <summary>Name of the preferences file in the data directory.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Files larger than this are not from any build of ours; they are moved aside unread.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Time between tries after a write failed.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);

    /// <summary>The notice shown when a write fails (the game keeps its values in memory and tries again).</summary>
    public const string WriteFailedNotice = "Progress could not be saved. The game keeps trying.";
    /// <summary>The notice shown when the file on disk cannot be read at all, so this run saves nothing.</summary>
    public const string ReadFailedNotice = "Saved progress could not be read. This game will not be saved.";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly GameLog log;
    private readonly ScreenNotice? notice;
    private readonly TimeProvider time;
    private bool dirty;
    private int failedWrites;
    private long lastFailure;

    /// <summary>Reads the preferences file of <paramref name="dataDirectory"/> (see the type's notes for a file that is missing,
    /// unreadable or damaged). Problems go to <paramref name="log"/> and, where they cost progress, to <paramref
    /// name="notice"/>; <paramref name="time"/> paces the retries of failed writes (the system clock by default).</summary>
    public PreferencesStore(string dataDirectory, GameLog log, ScreenNotice? notice = null, TimeProvider? time = null)
    {
        this.log = log;
        this.notice = notice;
        this.time = time ?? TimeProvider.System;
        DataDirectory = dataDirectory;
        FilePath = Path.Combine(dataDirectory, FileName);
        Load();
    }

    /// <summary>The folder of the preferences file.</summary>
    public string DataDirectory { get; }
    /// <summary>The full path of the preferences file.</summary>
    public string FilePath { get; }
    /// <summary>The temporary file a write goes through before it is renamed over <see cref="FilePath"/>.</summary>
    public string TempPath => FilePath + ".tmp";

    /// <summary>True when something changed since the last write.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>Why this run saves nothing (the file on disk could not be read and is kept as it is), or null.</summary>
    public string? SavingRefused { get; private set; }

    /// <summary>Why the last write failed, or null when the last write (if any) succeeded.</summary>
    public string? WriteProblem { get; private set; }

    /// <summary>Writes that failed in a row since the last one that succeeded.</summary>
    public int FailedWrites => failedWrites;

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (a string
    /// under that key does not count). From memory; no allocation.</summary>
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out int v) ? v : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (an
    /// integer under that key does not count). From memory; no allocation.</summary>
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out string? v) ? v : defaultValue;

    /// <summary>True when an integer or a string is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>Stores an integer under <paramref name="key"/> (integers and strings are kept apart, as the game reads them);
    /// seen by every later read at once and written at the end of the frame. Main loop only.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ints.TryGetValue(key, out int old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    /// <summary>Stores a string under <paramref name="key"/> (integers and strings are kept apart, as the game reads them);
    /// seen by every later read at once and written at the end of the frame. Main loop only.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(key, out string? old) && old == value) return;
        strings[key] = value;
        dirty = true;
    }

    /// <summary>Every key and value, sorted by key (for the state dump).</summary>
    public SortedDictionary<string, object> Snapshot()
    {
        var all = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var kv in ints) all[kv.Key] = kv.Value;
        foreach (var kv in strings) all[kv.Key] = kv.Value;
        return all;
    }

    /// <summary>The end-of-frame write: only when something changed, and after a failure not before <see cref="RetryInterval"/> has passed.</summary>
    public void FlushIfChanged()
    {
        if (!dirty || SavingRefused is not null) return;
        if (failedWrites > 0 && time.GetElapsedTime(lastFailure) < RetryInterval) return;
        Flush();
    }

    /// <summary>
    /// Writes what changed now (temporary file, flush to disk, rename over the old one, flush of the folder).
    /// True when everything is on disk; false when it is not (<see cref="SavingRefused"/> or <see cref="WriteProblem"/> says why).
    /// </summary>
    public bool Flush()
    {
        if (!dirty) return true;
        if (SavingRefused is not null) return false;
        try
        {
            Write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed(e.Message);
            return false;
        }
        if (failedWrites > 0) log.Info($"Preferences written to {FilePath} again, after {failedWrites} failed tries");
        failedWrites = 0;
        WriteProblem = null;
        dirty = false;
        return true;
    }

    private void Write()
    {
        Directory.CreateDirectory(DataDirectory);
        string temp = TempPath;
        // Opening a named pipe for writing would wait for a reader, and a link would be written through: only a regular file (or nothing) is replaced.
        FileKind kind = FileChecks.Inspect(temp, followLinks: false, out _);
        if (kind is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"{temp} is {FileChecks.Describe(kind)}, not a file this game wrote");
        try
        {
            using var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file (a full disk) is of no use and takes room.
            TryDelete(temp);
            throw;
        }
        File.Move(temp, FilePath, overwrite: true);
        FileChecks.FlushFolder(DataDirectory);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It is overwritten by the next write, and ignored by the next start.
        }
    }

    private void WriteFailed(string why)
    {
        failedWrites++;
        lastFailure = time.GetTimestamp();
        WriteProblem = why;
        if (failedWrites > 1) return;
        log.Error($"Preferences could not be written to {FilePath} ({why}); progress is kept in memory and saving is tried again every {RetryInterval.TotalSeconds:0} s and at exit");
        notice?.Show(WriteFailedNotice);
    }

    private void Load()
    {
        FileKind kind;
        long size;
        try
        {
            kind = FileChecks.Inspect(FilePath, followLinks: true, out size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RefuseSaving(e.Message);
            return;
        }
        if (kind == FileKind.Missing) return;
        if (kind != FileKind.Regular)
        {
            RefuseSaving($"it is {FileChecks.Describe(kind)}, not a regular file");
            return;
        }
        if (size > MaxFileBytes)
        {
            MoveAside($"it is {size} bytes, more than the {MaxFileBytes} a preferences file can be");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = ReadCapped(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RefuseSaving(e.Message);
            return;
        }
        if (bytes.Length > MaxFileBytes)
        {
            MoveAside($"it grew past the {MaxFileBytes} bytes a preferences file can be while it was read");
            return;
        }
        Parse(bytes);
    }

    /// <summary>The file's bytes, at most one more than <see cref="MaxFileBytes"/> whatever it claims its size is.</summary>
    private static byte[] ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        int n;
        while (buffer.Length <= MaxFileBytes && (n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, MaxFileBytes + 1 - buffer.Length))) > 0)
            buffer.Write(chunk, 0, n);
        return buffer.ToArray();
    }

    private void Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            string why = $"it is not valid JSON (line {e.LineNumber + 1}: {e.Message})";
            int kept = SalvageLines(bytes);
            if (kept == 0) MoveAside(why);
            else KeepPart(why, kept);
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
                foreach (JsonProperty p in intSection.EnumerateObject()) skipped += TakeEntry(p, isInt: true) ? 0 : 1;
            if (root.TryGetProperty("strings", out JsonElement stringSection))
                foreach (JsonProperty p in stringSection.EnumerateObject()) skipped += TakeEntry(p, isInt: false) ? 0 : 1;
            if (skipped > 0) KeepPart($"{skipped} of its entries are unreadable", ints.Count + strings.Count);
        }
    }

    /// <summary>Stores one entry of a section, or logs why it cannot be read and returns false.</summary>
    private bool TakeEntry(JsonProperty p, bool isInt)
    {
        string name;
        try
        {
            name = p.Name;
        }
        catch (InvalidOperationException)
        {
            log.Warning($"Preferences file {FilePath}: a key in \"{(isInt ? "ints" : "strings")}\" is not UTF-8 text; ignored");
            return false;
        }
        if (isInt)
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
            {
                ints[name] = v;
                return true;
            }
            log.Warning($"Preferences file {FilePath}: key \"{name}\" is not a 32-bit integer; ignored");
            return false;
        }
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            try
            {
                strings[name] = p.Value.GetString()!;
                return true;
            }
            catch (InvalidOperationException)
            {
                log.Warning($"Preferences file {FilePath}: the value of key \"{name}\" is not UTF-8 text; ignored");
                return false;
            }
        }
        log.Warning($"Preferences file {FilePath}: key \"{name}\" is not a string; ignored");
        return false;
    }

    /// <summary>
    /// Reads what it can of a file that is not JSON as a whole, line by line in the layout this store writes (one
    /// entry a line, under an "ints" or a "strings" line), so a damaged line loses that entry and no other.
    /// Returns the number of entries kept.
    /// </summary>
    private int SalvageLines(byte[] bytes)
    {
        ints.Clear();
        strings.Clear();
        bool? inInts = null;
        int kept = 0;
        ReadOnlySpan<byte> all = bytes;
        foreach (Range r in all.Split((byte)'\n'))
        {
            ReadOnlySpan<byte> line = all[r].Trim(" \t\r"u8);
            if (line.StartsWith("\"ints\""u8) && line.EndsWith("{"u8)) { inInts = true; continue; }
            if (line.StartsWith("\"strings\""u8) && line.EndsWith("{"u8)) { inInts = false; continue; }
            if (line.StartsWith("}"u8)) { inInts = null; continue; }
            if (inInts is not { } isInt || line.IsEmpty) continue;
            if (line.EndsWith(","u8)) line = line[..^1];
            try
            {
                using JsonDocument entry = JsonDocument.Parse((byte[])[.. "{"u8, .. line, .. "}"u8]);
                foreach (JsonProperty p in entry.RootElement.EnumerateObject())
                    if (TakeEntry(p, isInt)) kept++;
            }
            catch (JsonException)
            {
                // The damaged line itself.
            }
        }
        return kept;
    }

    /// <summary>The entries read stay; the original is copied aside and rewritten without what could not be read.</summary>
    private void KeepPart(string why, int kept)
    {
        string aside = AsideName();
        try
        {
            File.Copy(FilePath, aside);
            log.Error($"Preferences file {FilePath} is partly unreadable: {why}. Kept a copy as {aside}; starting with the {kept} entries it could read");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences file {FilePath} is partly unreadable: {why}, and no copy could be kept ({e.Message}); starting with the {kept} entries it could read");
        }
        dirty = true;
    }

    /// <summary>A name beside the file with the time in it, not yet taken.</summary>
    private string AsideName()
    {
        string stem = $"{FilePath}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        string aside = stem;
        for (int n = 2; File.Exists(aside); n++) aside = $"{stem}-{n}";
        return aside;
    }

    private void MoveAside(string why)
    {
        ints.Clear();
        strings.Clear();
        string aside = AsideName();
        try
        {
            File.Move(FilePath, aside);
            log.Error($"Preferences file {FilePath} is unreadable: {why}. Moved it to {aside}; starting with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It stays where it is, so it must not be written over.
            RefuseSaving($"{why}, and it could not be moved aside ({e.Message})");
        }
    }

    /// <summary>The file stays untouched: the game starts with defaults and this run writes nothing.</summary>
    private void RefuseSaving(string why)
    {
        ints.Clear();
        strings.Clear();
        SavingRefused = $"{FilePath} could not be read: {why}";
        log.Error($"Preferences file {FilePath} cannot be read ({why}); starting with defaults, and nothing is saved this run so the file stays as it is");
        notice?.Show(ReadFailedNotice);
    }
}
