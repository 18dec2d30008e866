using System.Globalization;
using System.Text;
using Cannonfall.Engine.Logging;

namespace Cannonfall.Engine.Storage;

/// <summary>
/// One game at a time on a data directory: the lock file "cannonfall.lock" in it, opened exclusively for as long as
/// the game runs (an advisory lock on Linux, a sharing lock on Windows). The system drops the lock when the process
/// ends in any way, a kill included, so a lock file left behind by a dead game is taken over at once; the file itself
/// stays, and holds the number of the process that last took it. Two games on one folder would each save their own
/// progress over the other's.
/// When no lock file can be made (a read-only folder, something else in its place) the game runs without one and
/// says so in the log; saving into such a folder fails on its own and is reported as such.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    /// <summary>The lock file in the data directory.</summary>
    public const string FileName = "cannonfall.lock";

    // What the system answers an exclusive open of a file another process holds: EWOULDBLOCK on Linux,
    // ERROR_SHARING_VIOLATION on Windows.
    private const int HeldOnUnix = 11;
    private const int HeldOnWindows = unchecked((int)0x80070020);

    private FileStream? stream;

    private DataDirectoryLock(string path, FileStream? stream)
    {
        FilePath = path;
        this.stream = stream;
    }

    /// <summary>The full path of the lock file.</summary>
    public string FilePath { get; }

    /// <summary>True while this game holds the lock (false when none could be made, or once released).</summary>
    public bool IsHeld => stream is not null;

    /// <summary>
    /// Takes the lock of <paramref name="directory"/>, making the folder when missing. Throws
    /// <see cref="DataDirectoryInUseException"/> when another running game holds it.
    /// </summary>
    public static DataDirectoryLock Acquire(string directory, GameLog log)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            FileKind kind = FileChecks.Inspect(path, followLinks: false, out _);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                log.Warning($"Lock file {path} is {FileChecks.Describe(kind)}; running without a lock, so another copy of the game could use this folder at the same time");
                return new DataDirectoryLock(path, null);
            }
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            try
            {
                s.SetLength(0);
                s.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            }
            catch (IOException)
            {
                // The number is for a person who looks; the lock is the open file.
            }
            return new DataDirectoryLock(path, s);
        }
        catch (IOException e) when (e.HResult is HeldOnUnix or HeldOnWindows)
        {
            throw new DataDirectoryInUseException(directory, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Lock file {path} cannot be made ({e.Message}); running without a lock, so another copy of the game could use this folder at the same time");
            return new DataDirectoryLock(path, null);
        }
    }

    /// <summary>Lets another game have the folder. The file stays: removing it could let two games lock two different files.</summary>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
