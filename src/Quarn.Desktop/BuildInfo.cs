using System;
using System.Reflection;
using System.Runtime.InteropServices;
using Kiln;

namespace Quarn.Desktop;

/// <summary>Which build of the program this is, and where it runs: for --version and the first line of every log.</summary>
public static class BuildInfo
{
    /// <summary>The version with the commit it was built from, for example "1.0.0+3f2a9c1".</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>One line for the log at start-up: version, operating system and runtime.</summary>
    public static string StartupLine() =>
        $"quarn {Version} starting on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}";

    /// <summary>
    /// Writes <see cref="StartupLine"/> to the log whatever its level: the first thing to read in a player's quarn.log is
    /// which build ran where. (Information lines stay out of stderr unless --verbose.)
    /// </summary>
    public static void LogStartup()
    {
        var minimum = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Message;
        try
        {
            Log.Message(StartupLine());
        }
        finally
        {
            Log.MinimumLevel = minimum;
        }
    }

    private static string ReadVersion()
    {
        var assembly = typeof(BuildInfo).Assembly;
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(informational))
        {
            return assembly.GetName().Version?.ToString() ?? "unknown";
        }
        // The build stamps the full commit id after the '+'; twelve characters name it well enough.
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0 && informational.Length - plus - 1 > 12)
        {
            return informational[..(plus + 13)];
        }
        return informational;
    }
}
