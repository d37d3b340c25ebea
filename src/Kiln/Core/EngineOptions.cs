using Kiln.Prefs;

namespace Kiln;

/// <summary>Settings an engine starts with.</summary>
public sealed class EngineOptions
{
    /// <summary>The application's name: its data folder, log file, environment variables and identifier follow from it (<see cref="AppIdentity"/>).</summary>
    public string ApplicationName { get; set; } = "Kiln";

    /// <summary>The folder that holds Content/ resources (Scenes/, Prefabs/, Sounds/, ...).</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>Where prefs.json, the log file and analytics.jsonl live; null keeps everything in memory.</summary>
    public string? DataDirectory { get; set; }

    public bool Headless { get; set; } = true;

    /// <summary>Writes log lines to stderr as well as to the log file and the capture.</summary>
    public bool LogToStderr { get; set; } = true;

    public int Seed { get; set; } = 12345;

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    /// <summary>The lock the program took on <see cref="DataDirectory"/> (one game per folder); null in tests and tools.</summary>
    public DataFolderLock? FolderLock { get; set; }
}
