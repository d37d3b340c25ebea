using System;
using System.Diagnostics;

namespace Quarn.Bench.Summary;

/// <summary>The benches' child processes (one window each, so that each figure is its own) report in JSON lines.</summary>
public static class ChildOutput
{
    /// <summary>Runs <paramref name="psi"/> (its standard output redirected) to its end; its last line that starts with '{', or "".</summary>
    public static string LastJsonLine(ProcessStartInfo psi, out int exit)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + psi.FileName);
        // A child that writes much to a redirected stderr would block on it while we read its stdout.
        var err = psi.RedirectStandardError ? p.StandardError.ReadToEndAsync() : null;
        string last = "";
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith('{'))
            {
                last = line;
            }
        }
        p.WaitForExit();
        _ = err?.Result;
        exit = p.ExitCode;
        return last;
    }
}
