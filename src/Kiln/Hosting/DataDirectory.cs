using System;
using System.IO;

namespace Kiln;

/// <summary>
/// Where an application keeps its files: the folder given on the command line, else the PREFIX_DATA_DIR variable
/// (QUARN_DATA_DIR for this game), else a folder named after the application in the user's data folder.
/// </summary>
public static class DataDirectory
{
    public static string Resolve(string? commandLine, AppIdentity app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (!string.IsNullOrWhiteSpace(commandLine))
        {
            return Path.GetFullPath(commandLine);
        }
        var env = app.Setting("DATA_DIR");
        if (env != null)
        {
            return Path.GetFullPath(env);
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, app.LowerName);
            }
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", app.LowerName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), app.Name);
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
