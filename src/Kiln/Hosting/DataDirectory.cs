using System;
using System.IO;

namespace Kiln;

/// <summary>Where a system keeps each user's application data.</summary>
public enum DataFolderKind
{
    /// <summary>Linux and the BSDs: $XDG_DATA_HOME, else ~/.local/share, with the name in lower case.</summary>
    Xdg,

    /// <summary>Windows: %LOCALAPPDATA%.</summary>
    Windows,

    /// <summary>macOS: ~/Library/Application Support.</summary>
    MacOS,
}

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
        return Default(app, CurrentKind, Environment.GetEnvironmentVariable);
    }

    /// <summary>The kind of data folder of the system this process runs on.</summary>
    public static DataFolderKind CurrentKind =>
        OperatingSystem.IsWindows() ? DataFolderKind.Windows
        : OperatingSystem.IsMacOS() ? DataFolderKind.MacOS
        : DataFolderKind.Xdg;

    /// <summary>
    /// The folder used when neither the command line nor PREFIX_DATA_DIR names one, on a system of
    /// <paramref name="kind"/> (this one's: its special folders are this system's), reading the environment through
    /// <paramref name="env"/>.
    /// </summary>
    public static string Default(AppIdentity app, DataFolderKind kind, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(env);
        if (kind == DataFolderKind.Xdg)
        {
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, app.LowerName);
            }
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", app.LowerName);
        }
        // .NET gives ~/Library/Application Support for this on macOS.
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), app.Name);
    }

    /// <summary>The variable that names the data folder, written as a user of a system of <paramref name="kind"/> writes it.</summary>
    public static string VariableText(AppIdentity app, DataFolderKind kind)
    {
        ArgumentNullException.ThrowIfNull(app);
        string name = app.EnvironmentPrefix + "DATA_DIR";
        return kind == DataFolderKind.Windows ? $"%{name}%" : "$" + name;
    }

    /// <summary>The folder <see cref="Default"/> gives on a system of <paramref name="kind"/>, as that system's user writes it.</summary>
    public static string DefaultText(AppIdentity app, DataFolderKind kind)
    {
        ArgumentNullException.ThrowIfNull(app);
        return kind switch
        {
            DataFolderKind.Windows => $@"%LOCALAPPDATA%\{app.Name}",
            DataFolderKind.MacOS => $"~/Library/Application Support/{app.Name}",
            _ => $"$XDG_DATA_HOME/{app.LowerName} or ~/.local/share/{app.LowerName}",
        };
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
