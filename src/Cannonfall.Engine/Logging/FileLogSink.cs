using System.Text;
using Cannonfall.Engine.Storage;

namespace Cannonfall.Engine.Logging;

/// <summary>
/// Appends lines, with a time and level, to a file (the data directory's "cannonfall.log"), capped: a line that
/// would take the file past <see cref="MaxBytes"/> first moves it to "NAME.1" (replacing the old one) and starts
/// a new file, so the log and its one old copy never take more than twice the cap. A write that fails (a full
/// disk) drops that line and never throws; once writing works again, one line says how many were lost.
/// Only a regular file (or a character device such as /dev/null) is opened: a named pipe or a folder in its
/// place means no log file, said once on the console.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size at which the log moves to its old copy.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>Longest line kept, in characters; the rest of a longer one (a huge exception text) is cut.</summary>
    public const int MaxLineChars = 16 * 1024;

    private readonly Lock gate = new();
    private bool enabled;
    private readonly bool rotates;
    private FileStream? stream;
    private long length;
    private int dropped;
    private string? dropReason;
    private byte[] bytes = new byte[256];

    /// <summary>A log file at <paramref name="path"/> (its folder made if missing) that moves to <see cref="OldPath"/> when it
    /// reaches <paramref name="maxBytes"/>, at least 1 KiB; a file that cannot be opened, or a folder or pipe in its place,
    /// is one line on standard error, and this sink then writes nothing.</summary>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            FileKind kind = FileChecks.Inspect(Path, followLinks: true, out _);
            if (kind is not (FileKind.Missing or FileKind.Regular or FileKind.CharacterDevice))
            {
                Console.Error.WriteLine($"Log file {Path} is {FileChecks.Describe(kind)}, not a file; logging to the console only");
                return;
            }
            rotates = kind != FileKind.CharacterDevice;
            stream = OpenForAppend();
            enabled = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {Path} cannot be opened ({e.Message}); logging to the console only");
        }
    }

    /// <summary>The log file.</summary>
    public string Path { get; }
    /// <summary>Size at which the file moves aside and a new one starts.</summary>
    public long MaxBytes { get; }

    /// <summary>Where the log goes when it reaches the cap: the same name with ".1".</summary>
    public string OldPath => Path + ".1";

    /// <summary>Appends the line after the UTC time and the level (a line longer than <see cref="MaxLineChars"/> is cut).
    /// Thread-safe and never throws: a line that cannot be written is lost, and their count is written before the next
    /// line that can be.</summary>
    public void Write(LogLevel level, string line)
    {
        if (line.Length > MaxLineChars) line = string.Concat(line.AsSpan(0, MaxLineChars), " [cut]");
        string stamp = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}";
        lock (gate)
        {
            if (!enabled) return;
            if (dropped > 0)
            {
                if (!TryWrite($"{stamp} {LogLevel.Warning,-7} {dropped} log lines could not be written ({dropReason})\n")) { dropped++; return; }
                dropped = 0;
                dropReason = null;
            }
            if (!TryWrite($"{stamp} {level,-7} {line}\n")) dropped++;
        }
    }

    /// <summary>Writes one whole line, rotating first when it would pass the cap; false (the line is lost) when the file refuses it.</summary>
    private bool TryWrite(string text)
    {
        int n = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (bytes.Length < n) bytes = new byte[Math.Max(n, bytes.Length * 2)];
        n = Encoding.UTF8.GetBytes(text, bytes);
        try
        {
            stream ??= OpenForAppend();
            if (rotates && length > 0 && length + n > MaxBytes) Rotate();
            stream.Write(bytes, 0, n);
            length += n;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            dropReason ??= e.Message;
            // A part of the line may have reached the file: cut it off, so the next line starts clean.
            try
            {
                if (rotates && stream is not null) stream.SetLength(length);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // The next successful write overwrites from the same place anyway.
            }
            return false;
        }
    }

    /// <summary>The full log becomes the old copy and a new one starts; if the move is refused, the log starts again empty.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(stream))]
    private void Rotate()
    {
        stream?.Dispose();
        stream = null;
        try
        {
            File.Move(Path, OldPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            using var truncate = new FileStream(Path, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        stream = OpenForAppend();
    }

    private FileStream OpenForAppend()
    {
        // Unbuffered: every line is one write of its own, so a failed write loses that line and nothing else.
        var s = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        length = s.CanSeek ? s.Seek(0, SeekOrigin.End) : 0;
        return s;
    }

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
            enabled = false;
        }
    }
}
