using System.Runtime.InteropServices;

namespace Cannonfall.Engine.Storage;

/// <summary>
/// Looks at a path before the game opens it, so a named pipe (whose open waits for a writer) or a device (which
/// reads without end) is never opened as a save or a log, and flushes a folder after a rename so the new name is
/// on disk. On Linux both go straight to the C library (statx, fsync), which .NET does not offer for these; on
/// other systems the kind comes from .NET's view (files, folders and links) and a folder flush does nothing.
/// </summary>
public static partial class FileChecks
{
    /// <summary>
    /// The kind of what is at <paramref name="path"/> and, for a regular file, its size in bytes (0 otherwise).
    /// <paramref name="followLinks"/> looks through links at what they name. Throws <see cref="UnauthorizedAccessException"/>
    /// or <see cref="IOException"/> when the path cannot be looked at.
    /// </summary>
    public static FileKind Inspect(string path, bool followLinks, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux())
        {
            int rc = Statx(AtCurrentFolder, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, out StatxBuffer info);
            if (rc != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return FileKind.Missing;
                throw Failure(errno, path);
            }
            FileKind kind = (info.Mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0xA000 => FileKind.Link,
                0x2000 => FileKind.CharacterDevice,
                0x6000 => FileKind.BlockDevice,
                0x1000 => FileKind.NamedPipe,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
            if (kind == FileKind.Regular) size = (long)Math.Min(info.Size, long.MaxValue);
            return kind;
        }
        var file = new FileInfo(path);
        if (!followLinks && file.LinkTarget is not null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!file.Exists) return FileKind.Missing;
        size = file.Length;
        return FileKind.Regular;
    }

    /// <summary>"a named pipe", "a folder" ...: for log lines that say why a path was not opened.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        FileKind.CharacterDevice => "a device",
        FileKind.BlockDevice => "a disk device",
        FileKind.NamedPipe => "a named pipe",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>Makes the entries of <paramref name="folder"/> (a rename into it) durable. Throws <see cref="IOException"/> when the disk says no.</summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Open(folder, OpenReadOnly | OpenCloseOnExec);
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), folder);
        try
        {
            // A file system that cannot flush a folder (EINVAL) has nothing more to make durable.
            if (Fsync(fd) != 0 && Marshal.GetLastPInvokeError() is var errno && errno != EINVAL) throw Failure(errno, folder);
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private static Exception Failure(int errno, string path)
    {
        string why = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno is EACCES or EPERM ? new UnauthorizedAccessException(why) : new IOException(why, errno);
    }

    private const int EPERM = 1, ENOENT = 2, EACCES = 13, ENOTDIR = 20, EINVAL = 22;
    private const int AtCurrentFolder = -100, AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int OpenReadOnly = 0, OpenCloseOnExec = 0x80000;

    /// <summary>The head of the kernel's struct statx (the same on every Linux architecture); the kernel fills all 256 bytes.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct StatxBuffer
    {
        public uint Mask;
        public uint BlockSize;
        public ulong Attributes;
        public uint Links;
        public uint Uid;
        public uint Gid;
        public ushort Mode;
        public ushort Spare;
        public ulong Inode;
        public ulong Size;
    }

    [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, out StatxBuffer info);

    [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
