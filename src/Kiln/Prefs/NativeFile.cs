using System;
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Kiln.Prefs;

/// <summary>
/// The few Linux calls the save files need and .NET does not offer: an open that cannot block (a FIFO in place of
/// a save would hang the start), the type and size of what was opened, rename for any kind of entry, and fsync
/// of a folder (so a rename survives a power cut). Other systems take the managed paths in <see cref="SafeFile"/>.
/// </summary>
internal static class NativeFile
{
    // Linux values; the same on x86-64 and arm64. O_DIRECTORY differs between them and is not used.
    private const int O_RDONLY = 0;
    private const int O_NOCTTY = 0x100;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_SIZE = 0x200;
    private const int StatxBytes = 256;
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;

    public const int ENOENT = 2;
    public const int ENOTDIR = 20;

    public const int S_IFMT = 0xF000;
    public const int S_IFREG = 0x8000;
    public const int S_IFDIR = 0x4000;
    public const int S_IFIFO = 0x1000;
    public const int S_IFCHR = 0x2000;
    public const int S_IFBLK = 0x6000;
    public const int S_IFSOCK = 0xC000;

    public static bool Available { get; } = OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int Rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>Opens for reading without ever waiting (FIFO, device); a file descriptor, or -1 with <paramref name="errno"/>.</summary>
    public static int OpenForReading(string path, out int errno)
    {
        int fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    public static void CloseQuietly(int fd) => _ = Close(fd);

    /// <summary>The file type bits and size of an open descriptor; false when they cannot be read.</summary>
    public static bool TypeAndSize(int fd, out int type, out long size)
    {
        var buffer = new byte[StatxBytes];
        if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buffer) != 0)
        {
            type = 0;
            size = 0;
            return false;
        }
        type = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(StatxModeOffset)) & S_IFMT;
        size = (long)BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(StatxSizeOffset));
        return true;
    }

    /// <summary>Renames any kind of entry (a directory or FIFO in place of a save too); false with a reason.</summary>
    public static bool TryRename(string from, string to, out string? problem)
    {
        if (Rename(from, to) == 0)
        {
            problem = null;
            return true;
        }
        problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
        return false;
    }

    /// <summary>Flushes a folder's entries to disk, so a rename inside it survives a power cut; best effort.</summary>
    public static void SyncDirectory(string dir)
    {
        int fd = Open(dir, O_RDONLY | O_CLOEXEC);
        if (fd < 0)
        {
            return;
        }
        _ = Fsync(fd);
        _ = Close(fd);
    }

    public static string Describe(int type) => type switch
    {
        S_IFDIR => "a directory",
        S_IFIFO => "a FIFO",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        S_IFSOCK => "a socket",
        _ => "not a regular file",
    };
}
