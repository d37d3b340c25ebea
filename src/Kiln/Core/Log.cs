using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Kiln;

public enum LogLevel
{
    Message,
    Warning,
    Error,
}

/// <summary>One line of the debug log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"{Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" }}: {Text}";
}

/// <summary>The debug log: plain lines to stderr, a size-capped log file in the data directory (named by the application, see <see cref="AppIdentity.LogFileName"/>), and the test capture.</summary>
public static class Log
{
    /// <summary>When the log file grows past this, it is rotated to the same name with ".1" added.</summary>
    public const long FileCap = 1024 * 1024;

    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static long fileBytes;

    /// <summary>Lines go to stderr unless switched off (the test host captures instead).</summary>
    public static bool ToStderr { get; set; } = true;

    /// <summary>Below this level nothing reaches stderr (the file and the capture get everything).</summary>
    public static LogLevel StderrLevel { get; set; } = LogLevel.Message;

    /// <summary>
    /// Lines below this level are dropped everywhere (stderr, file and capture). Callers that build a line only to
    /// log it ask <see cref="IsEnabled"/> first, so that a hidden level costs nothing.
    /// </summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Message;

    /// <summary>Whether a line of <paramref name="level"/> would be written anywhere.</summary>
    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    /// <summary>Captured lines, when a capture is installed (tests).</summary>
    public static List<LogLine>? Capture { get; set; }

    /// <summary>Every line, as it is written; used by tools that watch the log.</summary>
    public static event Action<LogLine>? LineWritten;

    public static int ErrorCount { get; private set; }

    public static int WarningCount { get; private set; }

    public static void Message(string line) => Write(LogLevel.Message, line);

    /// <summary>
    /// An information line that is always kept in the log file (and the capture), whatever <see cref="MinimumLevel"/>:
    /// for the few moments a bug report or a check reads afterwards (a win saved), never for per-frame detail. It
    /// reaches stderr only as an information line does.
    /// </summary>
    public static void Milestone(string line) => Write(LogLevel.Message, line, null, always: true);

    public static void Warning(string line) => Write(LogLevel.Warning, line);

    public static void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>An error caught where it was thrown: one line on the terminal, the stack in the log file only.</summary>
    public static void Exception(Exception e, string where) =>
        Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {OneLine(e.Message)}", e.StackTrace);

    public static void Write(LogLevel level, string line) => Write(level, line, null);

    private static void Write(LogLevel level, string line, string? fileDetail) => Write(level, line, fileDetail, always: false);

    private static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    private static void Write(LogLevel level, string line, string? fileDetail, bool always)
    {
        if (level < MinimumLevel && !always)
        {
            return;
        }
        var entry = new LogLine(level, line);
        lock (Gate)
        {
            if (level == LogLevel.Error)
            {
                ErrorCount++;
            }
            else if (level == LogLevel.Warning)
            {
                WarningCount++;
            }
            Capture?.Add(entry);
            if (ToStderr && level >= StderrLevel)
            {
#pragma warning disable RS0030 // Log is the engine's one writer to the terminal.
                Console.Error.WriteLine(entry.ToString());
#pragma warning restore RS0030
            }
            if (file != null)
            {
                try
                {
                    string text = $"{WallClock.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {entry}";
                    if (fileDetail != null)
                    {
                        text += Environment.NewLine + fileDetail;
                    }
                    file.WriteLine(text);
                    fileBytes += Encoding.UTF8.GetByteCount(text) + 1;
                    if (fileBytes > FileCap)
                    {
                        Rotate();
                    }
                }
                catch (IOException)
                {
                    file = null;
                }
            }
        }
        LineWritten?.Invoke(entry);
    }

    internal static void OpenFile(string? dataDirectory, string fileName)
    {
        lock (Gate)
        {
            CloseFileLocked();
            if (string.IsNullOrEmpty(dataDirectory))
            {
                return;
            }
            filePath = Path.Combine(dataDirectory, fileName);
            try
            {
                Directory.CreateDirectory(dataDirectory);
                if (!Prefs.SafeFile.IsRegularOrMissing(filePath, out var notAFile))
                {
                    throw new IOException(notAFile);
                }
                if (File.Exists(filePath) && new FileInfo(filePath).Length > FileCap)
                {
                    File.Move(filePath, filePath + ".1", true);
                }
                var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                fileBytes = stream.Length;
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
#pragma warning disable RS0030 // The log file itself failed: the terminal is the only place left to say so.
                Console.Error.WriteLine($"warning: cannot write the log file {filePath}: {e.Message}");
#pragma warning restore RS0030
            }
        }
    }

    private static void Rotate()
    {
        if (filePath == null)
        {
            return;
        }
        file?.Dispose();
        File.Move(filePath, filePath + ".1", true);
        var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        fileBytes = 0;
    }

    internal static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
        }
    }

    private static void CloseFileLocked()
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
        }
        file = null;
    }
}
