using System.IO;
using System.Runtime.InteropServices;

namespace Quarn.Bench.Summary;

/// <summary>
/// Drops a program's files from the page cache (posix_fadvise DONTNEED on each), so that its next start reads them
/// from the disk again, as the first start after a boot does. Only clean pages go, and only for these files: the
/// .NET runtime and the system libraries stay cached.
/// </summary>
public static class PageCache
{
    private const int DontNeed = 4;

    [DllImport("libc", EntryPoint = "posix_fadvise", SetLastError = true)]
    private static extern int Fadvise(int fd, long offset, long length, int advice);

    /// <summary>Every file under <paramref name="directory"/>; how many were dropped.</summary>
    public static int Drop(string directory)
    {
        int n = 0;
        foreach (var file in Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories))
        {
            try
            {
                using var f = File.OpenHandle(file, FileMode.Open, FileAccess.Read);
                if (Fadvise((int)f.DangerousGetHandle(), 0, 0, DontNeed) == 0)
                {
                    n++;
                }
            }
            catch (IOException)
            {
            }
            catch (System.UnauthorizedAccessException)
            {
            }
        }
        return n;
    }
}
