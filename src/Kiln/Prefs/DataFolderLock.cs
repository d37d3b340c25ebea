using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Kiln.Prefs;

/// <summary>
/// One game per data folder: a second one would overwrite the first one's saves. The lock is the operating
/// system's (flock) on a lock file opened for reading and writing, so it goes with the process however it ends,
/// SIGKILL included, and the file left behind never blocks a later start. A lock file that cannot be opened that
/// way (it is a directory, it is read-only, the folder is on a read-only file system) means no lock is possible:
/// the game then keeps its record in memory and says so, rather than share the folder with another game without
/// knowing. Before every save <see cref="Confirm"/> checks that the file locked is still the one in the folder
/// (the folder may have been deleted and made again): if not, the lock is taken again, or saving stops when
/// another game holds it now.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private const int O_RDWR = 2;
    private const int O_CREAT = 0x40;
    private const int O_NOCTTY = 0x100;
    private const int O_CLOEXEC = 0x80000;
    private const int LOCK_EX = 2;
    private const int LOCK_NB = 4;
    private const int EWOULDBLOCK = 11;
    private const int AT_FDCWD = -100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_INO = 0x100;
    private const int StatxBytes = 256;
    private const int StatxInoOffset = 32;
    private const int StatxDevMajorOffset = 136;
    private const int StatxDevMinorOffset = 140;

    private readonly string dataDir;
    private int fd = -1;
    private FileStream? managed;
    private (ulong ino, ulong dev) identity;

    private DataFolderLock(string dataDir, string path)
    {
        this.dataDir = dataDir;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>True while this game holds the folder's lock.</summary>
    public bool Held => fd >= 0 || managed != null;

    /// <summary>Why no lock is held (no lock possible, or another game took the folder); null while one is.</summary>
    public string? Problem { get; private set; }

    /// <summary>How many times the lock was taken again after its file went (the folder deleted under the game).</summary>
    public int TakenAgain { get; private set; }

    /// <summary>True when the lock was lost to another game that now plays on the folder.</summary>
    public bool TakenByAnother { get; private set; }

    /// <summary>
    /// Takes the lock on <paramref name="fileName"/> in <paramref name="dataDir"/>. Null with <paramref name="problem"/>
    /// set when another game holds it; otherwise a lock, which may hold nothing (<see cref="Held"/> false, and
    /// <see cref="Problem"/> says why) when no lock is possible there.
    /// </summary>
    public static DataFolderLock? Take(string dataDir, string fileName, out string? problem)
    {
        problem = null;
        var folderLock = new DataFolderLock(dataDir, System.IO.Path.Combine(dataDir, fileName));
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folderLock.Problem = $"the data folder cannot be made ({e.Message})";
            return folderLock;
        }
        var outcome = folderLock.TryLock(out var why);
        if (outcome == Outcome.HeldByAnother)
        {
            problem = why;
            return null;
        }
        folderLock.Problem = outcome == Outcome.Held ? null : why;
        return folderLock;
    }

    /// <summary>
    /// Before a save: true when this game still holds the lock on the folder's lock file (taken again, with one
    /// warning unless <paramref name="quiet"/>, when the file was deleted or replaced since); false with
    /// <see cref="Problem"/> when it does not.
    /// </summary>
    public bool Confirm(bool quiet = false)
    {
        if (!Held)
        {
            return false;
        }
        if (!OperatingSystem.IsLinux() || StillThere())
        {
            return true;
        }
        Release();
        var outcome = TryLock(out var why);
        if (outcome == Outcome.Held)
        {
            TakenAgain++;
            if (!quiet)
            {
                Log.Warning($"The lock file {Path} was deleted while the game ran; locked it again");
            }
            return true;
        }
        TakenByAnother = outcome == Outcome.HeldByAnother;
        Problem = why;
        return false;
    }

    private enum Outcome
    {
        Held,
        HeldByAnother,
        Impossible,
    }

    private Outcome TryLock(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux())
        {
            return TryLockManaged(out why);
        }
        int f = Open(Path, O_RDWR | O_CREAT | O_CLOEXEC | O_NOCTTY, 0x1A4);
        if (f < 0)
        {
            why = $"{Path} cannot be opened for writing ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})";
            return Outcome.Impossible;
        }
        if (Flock(f, LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            _ = Close(f);
            if (errno == EWOULDBLOCK)
            {
                why = $"another Quarn is running on the data folder {dataDir}";
                return Outcome.HeldByAnother;
            }
            why = $"{Path} cannot be locked ({Marshal.GetPInvokeErrorMessage(errno)})";
            return Outcome.Impossible;
        }
        fd = f;
        identity = Identity(f, "", AT_EMPTY_PATH);
        return Outcome.Held;
    }

    private Outcome TryLockManaged(out string? why)
    {
        why = null;
        try
        {
            managed = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return Outcome.Held;
        }
        catch (UnauthorizedAccessException e)
        {
            why = $"{Path} cannot be opened for writing ({e.Message})";
            return Outcome.Impossible;
        }
        catch (IOException e) when (File.Exists(Path) && !Directory.Exists(Path))
        {
            why = $"another Quarn is running on the data folder {dataDir} ({e.Message})";
            return Outcome.HeldByAnother;
        }
        catch (IOException e)
        {
            why = $"{Path} cannot be opened for writing ({e.Message})";
            return Outcome.Impossible;
        }
    }

    /// <summary>The file under the lock's name is still the one locked.</summary>
    private bool StillThere()
    {
        var now = Identity(AT_FDCWD, Path, 0);
        return now.ino != 0 && now == identity;
    }

    private static (ulong ino, ulong dev) Identity(int dirfd, string path, int flags)
    {
        var buffer = new byte[StatxBytes];
        if (Statx(dirfd, path, flags, STATX_INO, buffer) != 0)
        {
            return (0, 0);
        }
        ulong ino = BitConverter.ToUInt64(buffer, StatxInoOffset);
        ulong dev = ((ulong)BitConverter.ToUInt32(buffer, StatxDevMajorOffset) << 32) | BitConverter.ToUInt32(buffer, StatxDevMinorOffset);
        return (ino, dev);
    }

    private void Release()
    {
        if (fd >= 0)
        {
            _ = Close(fd);
            fd = -1;
        }
        managed?.Dispose();
        managed = null;
    }

    public void Dispose() => Release();

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
