/*
 * Runs the stage check in one of two roles, picked in TryRun by whether the index variable is set.
 * The parent counts the templates, starts this program again once per index with the same option
 * plus the variable, and gathers one verdict line and one ok flag from each run. The child comes
 * in through the same TryRun, checks its single template, and answers with a line on standard
 * output and an exit code. Exit codes are 0 for all ok, 1 for a failed stage or an empty
 * catalogue, and 2 when the check could not be run.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Kiln;
using Quarn.Dev;

namespace Quarn.Desktop;

/// <summary>
/// `quarn --check-stages`: checks every stage template of the catalogue and searches for launches that win it.
/// One engine lives per process, so the parent runs one child process of this same program per stage (as many
/// at once as there are cores) and prints their verdicts in catalogue order, one line per stage.
/// </summary>
public static class StageCheckCommand
{
    /// <summary>Set on a child: the template index it checks (an environment variable keeps it off the command line).</summary>
    public const string IndexVariable = "QUARN_CHECK_STAGE_INDEX";

    /// <summary>The most a single stage may take before it counts as failed.</summary>
    public static readonly TimeSpan StageTimeout = TimeSpan.FromSeconds(150);

    /// <summary>Runs the check when the options ask for it; returns whether it did, with the exit code.</summary>
    public static bool TryRun(Options options, out int exitCode)
    {
        exitCode = 0;
        if (!options.CheckStages)
        {
            return false;
        }
        Log.StderrLevel = options.Verbose ? LogLevel.Message : LogLevel.Error;
        string contentRoot = DataDirectory.DefaultContentRoot();
        string? child = Environment.GetEnvironmentVariable(IndexVariable);
        // This test must come before RunAll: children get the same option, so without it each
        // child would start a whole set of children of its own.
        if (child != null)
        {
            exitCode = RunChild(contentRoot, child);
            return true;
        }
        exitCode = RunAll(contentRoot);
        return true;
    }

    private static int RunChild(string contentRoot, string indexText)
    {
        // NumberStyles.None takes plain digits only, so "12" passes while "-1", "+3" and " 4" end
        // with exit code 2.
        if (!int.TryParse(indexText, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            Console.Error.WriteLine($"quarn: {IndexVariable} must be a template index, not \"{indexText}\"");
            return 2;
        }
        var verdict = new StageChecker(contentRoot).Check(index);
        Console.Out.WriteLine(verdict.ToString());
        return verdict.Ok ? 0 : 1;
    }

    private static int RunAll(string contentRoot)
    {
        var watch = Stopwatch.StartNew();
        int count = new StageChecker(contentRoot).CountStages();
        if (count == 0)
        {
            Console.Out.WriteLine("check-stages: the catalogue holds no stage templates");
            return 1;
        }
        string? program = Environment.ProcessPath;
        if (program == null)
        {
            Console.Error.WriteLine("quarn: cannot find this program to run the stage checks");
            return 2;
        }
        // Each task writes only the slots of its own index, so the arrays need no lock, and
        // children may finish in any order without changing the printed order.
        var lines = new string[count];
        var ok = new bool[count];
        // The gate limits how many children run at once: 8 cores and 3 stages give 3 places, 8
        // cores and 40 stages give 8.
        using var gate = new SemaphoreSlim(Math.Max(1, Math.Min(Environment.ProcessorCount, count)));
        var tasks = new List<Task>();
        for (int i = 0; i < count; i++)
        {
            // The lambda needs its own copy, because a for loop's variable is shared by all
            // closures and may have moved on before the task runs.
            int index = i;
            tasks.Add(Task.Run(async () =>
            {
                await gate.WaitAsync().ConfigureAwait(false);
                try
                {
                    (ok[index], lines[index]) = await CheckInChild(program, index).ConfigureAwait(false);
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        Task.WaitAll(tasks.ToArray());
        int failed = 0;
        for (int i = 0; i < count; i++)
        {
            Console.Out.WriteLine(lines[i]);
            failed += ok[i] ? 0 : 1;
        }
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"check-stages: {count - failed} of {count} stages ok in {watch.Elapsed.TotalSeconds:0.0} s"));
        return failed == 0 ? 0 : 1;
    }

    private static async Task<(bool Ok, string Line)> CheckInChild(string program, int index)
    {
        var start = ChildProgram.StartInfo(program);
        start.ArgumentList.Add("--check-stages");
        start.Environment[IndexVariable] = index.ToString(CultureInfo.InvariantCulture);
        using var process = Process.Start(start);
        if (process == null)
        {
            return (false, Failed(index, "the checker process did not start"));
        }
        // Both pipes are drained from the start, before the wait for exit; a child that filled an
        // unread pipe would block and run into the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // The clock starts once the child is running, so time spent queuing at the gate does not
        // count against the stage.
        using var timeout = new CancellationTokenSource(StageTimeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            return (false, Failed(index, string.Create(CultureInfo.InvariantCulture, $"the search took longer than {StageTimeout.TotalSeconds:0} s")));
        }
        string output = (await stdout.ConfigureAwait(false)).Trim();
        string errors = (await stderr.ConfigureAwait(false)).Trim();
        string? verdictLine = LastLineStartingWith(output, "stage ");
        if (verdictLine == null)
        {
            // Without a verdict line the last non-empty error line stands in as the reason, since
            // it is the one nearest to the child's end.
            string why = LastLine(errors) ?? "no verdict";
            return (false, Failed(index, string.Create(CultureInfo.InvariantCulture, $"the checker ended with exit code {process.ExitCode}: {why}")));
        }
        // Success rests on the exit code alone; the text of the line is passed on unread.
        return (process.ExitCode == 0, verdictLine);
    }

    /// <summary>
    /// Goes through StageVerdict, so a stage whose child gave no verdict prints in the same format
    /// as a checked one.
    /// </summary>
    private static string Failed(int index, string why) =>
        new StageVerdict(index, 0, false, why, Array.Empty<Launch>()).ToString();

    private static string? LastLineStartingWith(string text, string prefix)
    {
        string? found = null;
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                // Later matches overwrite earlier ones, so the last wins; the '\r' is what a
                // Windows line ending leaves after splitting on '\n'.
                found = line.TrimEnd('\r');
            }
        }
        return found;
    }

    private static string? LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? null : lines[^1];
    }
}
