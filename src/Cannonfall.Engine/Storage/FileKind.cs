namespace Cannonfall.Engine.Storage;

/// <summary>What a path names, as far as the game's own files care (see <see cref="FileChecks"/>).</summary>
public enum FileKind
{
    /// <summary>Nothing is there (or a folder on the way is missing).</summary>
    Missing,

    /// <summary>A regular file.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Directory,

    /// <summary>A symbolic link (only when links are not followed).</summary>
    Link,

    /// <summary>A character device (a terminal, /dev/null).</summary>
    CharacterDevice,

    /// <summary>A block device (a disk).</summary>
    BlockDevice,

    /// <summary>A named pipe: reading it could block the game.</summary>
    NamedPipe,

    /// <summary>A socket.</summary>
    Socket,

    /// <summary>Something else, or a kind the system did not say.</summary>
    Other,
}
