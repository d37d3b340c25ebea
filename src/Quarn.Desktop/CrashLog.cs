using System;
using Kiln;

namespace Quarn.Desktop;

/// <summary>An error that nothing caught is written to the log file (quarn.log) before the process ends.</summary>
internal static class CrashLog
{
    public static void Install() => AppDomain.CurrentDomain.UnhandledException += OnUnhandled;

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e) => Write(e.ExceptionObject);

    /// <summary>Writes the error with its stack to the log file only: the runtime prints it on stderr itself.</summary>
    internal static void Write(object error)
    {
        bool toStderr = Log.ToStderr;
        Log.ToStderr = false;
        try
        {
            Log.Error($"the game stopped on an unhandled error: {error}");
        }
        finally
        {
            Log.ToStderr = toStderr;
        }
    }
}
