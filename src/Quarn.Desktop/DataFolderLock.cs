using System;
using System.IO;

namespace Quarn.Desktop;

/// <summary>
/// One game per data folder: a second one would overwrite the first one's saves. The lock is an OS lock on
/// "quarn.lock" in the folder (an exclusive open, which is flock on Linux), so it goes with the process however it
/// ends, SIGKILL included, and the file left behind never blocks a later start.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quarn.lock";

    private readonly FileStream? stream;

    private DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder's lock; null with <paramref name="problem"/> set when another game holds it. A folder that
    /// cannot be written gives a lock that holds nothing: the game then keeps its record in memory and saves nothing.
    /// </summary>
    public static DataFolderLock? Take(string dataDir, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
        {
            problem = $"quarn: another Quarn is running on the data folder {dataDir}; close it first (or choose another with --data-dir)";
            return null;
        }
        catch (IOException)
        {
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => stream?.Dispose();
}
