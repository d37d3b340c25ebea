using System;
using System.IO;
using Microsoft.Win32.SafeHandles;

namespace Kiln.Prefs;

internal enum FileReadOutcome
{
    Missing,
    Read,
    Damaged,
}

/// <summary>
/// Reading and replacing the save files without trusting what is in the folder: only a regular file of a
/// bounded size is read (a FIFO, device or directory is reported, never waited on or read whole), and a file
/// is replaced through a temp file created exclusively (a planted symlink is removed, never followed),
/// flushed to disk, read back and renamed into place.
/// </summary>
internal static class SafeFile
{
    public static FileReadOutcome TryRead(string path, long cap, out byte[] bytes, out string? problem)
    {
        bytes = Array.Empty<byte>();
        problem = null;
        try
        {
            return NativeFile.Available ? ReadNative(path, cap, out bytes, out problem) : ReadManaged(path, cap, out bytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return FileReadOutcome.Damaged;
        }
    }

    /// <summary>
    /// True when <paramref name="path"/> is a regular file or absent: anything else (a FIFO would block the first
    /// write for ever) is not to be opened for appending, and <paramref name="problem"/> says what it is.
    /// </summary>
    public static bool IsRegularOrMissing(string path, out string? problem)
    {
        problem = null;
        if (!NativeFile.Available)
        {
            if (Directory.Exists(path))
            {
                problem = "it is a directory";
                return false;
            }
            return true;
        }
        int fd = NativeFile.OpenForReading(path, out int errno);
        if (fd < 0)
        {
            return errno is NativeFile.ENOENT or NativeFile.ENOTDIR;
        }
        try
        {
            if (NativeFile.TypeAndSize(fd, out int type, out _) && type == NativeFile.S_IFREG)
            {
                return true;
            }
            problem = $"it is {NativeFile.Describe(type)}";
            return false;
        }
        finally
        {
            NativeFile.CloseQuietly(fd);
        }
    }

    private static FileReadOutcome ReadNative(string path, long cap, out byte[] bytes, out string? problem)
    {
        bytes = Array.Empty<byte>();
        problem = null;
        int fd = NativeFile.OpenForReading(path, out int errno);
        if (fd < 0)
        {
            if (errno is NativeFile.ENOENT or NativeFile.ENOTDIR)
            {
                return FileReadOutcome.Missing;
            }
            problem = System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno);
            return FileReadOutcome.Damaged;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!NativeFile.TypeAndSize(fd, out int type, out long size))
        {
            problem = "its type cannot be read";
            return FileReadOutcome.Damaged;
        }
        if (type != NativeFile.S_IFREG)
        {
            problem = $"it is {NativeFile.Describe(type)}";
            return FileReadOutcome.Damaged;
        }
        return ReadBounded(handle, size, cap, out bytes, out problem);
    }

    private static FileReadOutcome ReadManaged(string path, long cap, out byte[] bytes, out string? problem)
    {
        bytes = Array.Empty<byte>();
        problem = null;
        if (Directory.Exists(path))
        {
            problem = "it is a directory";
            return FileReadOutcome.Damaged;
        }
        if (!File.Exists(path))
        {
            return FileReadOutcome.Missing;
        }
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return ReadBounded(handle, RandomAccess.GetLength(handle), cap, out bytes, out problem);
    }

    /// <summary>Reads at most <paramref name="cap"/> bytes; a file that is (or grows) larger is damaged, never read whole.</summary>
    private static FileReadOutcome ReadBounded(SafeFileHandle handle, long size, long cap, out byte[] bytes, out string? problem)
    {
        bytes = Array.Empty<byte>();
        problem = null;
        if (size > cap)
        {
            problem = $"it is {size} bytes, over the {cap} byte limit";
            return FileReadOutcome.Damaged;
        }
        var buffer = new byte[size + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n <= 0)
            {
                break;
            }
            total += n;
        }
        if (total > size)
        {
            problem = "it changed while it was read";
            return FileReadOutcome.Damaged;
        }
        bytes = buffer.AsSpan(0, total).ToArray();
        return FileReadOutcome.Read;
    }

    /// <summary>
    /// Puts <paramref name="bytes"/> at <paramref name="path"/> so that the path holds either its old content or
    /// all of the new, whatever moment the process dies; throws <see cref="IOException"/> when it cannot.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        string tmp = path + ".tmp";
        var fs = CreateExclusive(ref tmp);
        try
        {
            // A full disk fails here, or only at the flush: the temp file must not stay behind either way.
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (TryRead(tmp, bytes.Length, out var back, out var problem) != FileReadOutcome.Read || !back.AsSpan().SequenceEqual(bytes))
            {
                throw new IOException($"the written file did not read back as written{(problem == null ? "" : $" ({problem})")}");
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(tmp);
            throw;
        }
    }

    /// <summary>
    /// A new file that did not exist before: a stale temp file left by a killed run (or anything planted under
    /// its name, such as a symlink) is unlinked first, never opened; a name that cannot be cleared (a directory)
    /// gives way to a unique one.
    /// </summary>
    private static FileStream CreateExclusive(ref string tmp)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // Unbuffered: the whole file goes down in one write, with no buffer of kilobytes made for it.
                return new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            }
            catch (IOException) when (attempt == 0 && Exists(tmp))
            {
                if (!DeleteQuietly(tmp))
                {
                    tmp = $"{tmp}-{Environment.ProcessId}-{Guid.NewGuid():N}";
                }
            }
        }
    }

    /// <summary>True for any entry under the name, a dangling symlink included.</summary>
    private static bool Exists(string path)
    {
        try
        {
            return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static bool DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
            return !Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Renames a damaged entry of any kind out of the way; false with a reason when it cannot.</summary>
    public static bool TryMoveAside(string path, string aside, out string? problem)
    {
        if (NativeFile.Available)
        {
            return NativeFile.TryRename(path, aside, out problem);
        }
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    public static void SyncDirectory(string dir)
    {
        if (NativeFile.Available)
        {
            NativeFile.SyncDirectory(dir);
        }
    }
}
