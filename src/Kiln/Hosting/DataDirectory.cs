using System;
using System.IO;

namespace Kiln;

/// <summary>Where the game keeps its files: --data-dir, else QUARN_DATA_DIR, else the user's data folder.</summary>
public static class DataDirectory
{
    public static string Resolve(string? commandLine)
    {
        if (!string.IsNullOrWhiteSpace(commandLine))
        {
            return Path.GetFullPath(commandLine);
        }
        var env = Environment.GetEnvironmentVariable("QUARN_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env))
        {
            return Path.GetFullPath(env);
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, "quarn");
            }
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "quarn");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quarn");
    }

    /// <summary>True when files can be made in <paramref name="dir"/> (made if missing); no folder counts as writable.</summary>
    public static bool CheckWritable(string? dir, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(dir))
        {
            return true;
        }
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-probe-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The Content folder that sits next to the running program.</summary>
    public static string DefaultContentRoot() => Path.Combine(AppContext.BaseDirectory, "Content");
}
