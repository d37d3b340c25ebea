/*
 * Runs the game program as a child process and keeps what it printed and how it ended. Start does
 * the whole run: it returns once the process is gone and both streams are read, and kills a run
 * that passes Limit. Stat and StartStage then read from the JSON on the last line of stdout, while
 * Describe turns the outcome into readable text.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Text.Json;

namespace Quarn.Tests.Faults;

/// <summary>One run of the real program on a damaged setup: what it printed, how it ended.</summary>
public sealed class FaultRun
{
    /// <summary>A run that has not ended by then has hung on something (a FIFO, a lock).</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public bool TimedOut { get; private init; }

    /// <summary>
    /// -1 when the run was killed at the limit, so look at TimedOut before reading a meaning into
    /// it.
    /// </summary>
    public int ExitCode { get; private init; }

    public string Stdout { get; private init; } = "";

    public List<string> StderrLines { get; } = new();

    /// <summary>The --stats line, when the run printed one.</summary>
    public JsonElement? Stats { get; private init; }

    public static FaultRun Start(string program, string dataDir, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        using var p = Process.Start(info)!;
        var stderr = new List<string>();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (stderr)
                {
                    stderr.Add(e.Data);
                }
            }
        };
        // Both pipes are drained while the process runs; a full one would block the child and look
        // like a hang.
        p.BeginErrorReadLine();
        var stdoutTask = p.StandardOutput.ReadToEndAsync();
        bool ended = p.WaitForExit(Limit);
        if (!ended)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        // Only the overload without a limit also waits for the last stderr events; without it the
        // final lines could be missing.
        p.WaitForExit();
        string stdout = stdoutTask.Result;
        JsonElement? stats = null;
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length > 0 && lines[^1].StartsWith('{'))
        {
            try
            {
                using var doc = JsonDocument.Parse(lines[^1]);
                // The clone outlives the document, which is disposed at the end of this block.
                stats = doc.RootElement.Clone();
            }
            catch (JsonException)
            {
            }
        }
        var run = new FaultRun { TimedOut = !ended, ExitCode = ended ? p.ExitCode : -1, Stdout = stdout, Stats = stats };
        lock (stderr)
        {
            run.StderrLines.AddRange(stderr);
        }
        return run;
    }

    /// <summary>
    /// -1 stands for no stats, no such property or a number that does not fit an int (2.5, say), so
    /// 0 is a real value.
    /// </summary>
    public int Stat(string name) => Stats is { } s && s.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) ? i : -1;

    /// <summary>The stage the run started on: the first stage sample of the stats line.</summary>
    public int StartStage =>
        Stats is { } s && s.TryGetProperty("stageSamples", out var samples) && samples.GetArrayLength() > 0 ? samples[0][0].GetInt32() : -1;

    public string Describe() =>
        $"exit {ExitCode}{(TimedOut ? " (hung: killed)" : "")}, stderr:\n  {string.Join("\n  ", StderrLines)}\nstdout (end): {Tail(Stdout, 600)}";

    private static string Tail(string s, int n) => s.Length <= n ? s : "..." + s[^n..];
}
