using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Kiln;
using Quarn.Dev;

namespace Quarn.Desktop;

/// <summary>
/// `quarn --difficulty [--seeds N]`: the built-in player plays every stage of the catalogue headless, once per
/// seed, from a fresh game with the record at that stage, until it wins it or has lost it
/// <see cref="MaxAttempts"/> times. One engine lives per process, so each stage and seed is a child process of
/// this same program (as many at once as there are cores); the parent prints the curve in catalogue order.
/// </summary>
public static class DifficultyCommand
{
    /// <summary>Set on a child: "stage seed" (an environment variable keeps it off the command line).</summary>
    public const string TrialVariable = "QUARN_DIFFICULTY_TRIAL";

    /// <summary>A seed that has not won a stage after this many attempts gives up on it.</summary>
    public const int MaxAttempts = 20;

    /// <summary>Game time one attempt may take at most before the trial stops (a body that never comes to rest).</summary>
    private const int FramesPerAttempt = 60 * 60;

    public static readonly TimeSpan TrialTimeout = TimeSpan.FromSeconds(300);

    public static bool TryRun(Options options, out int exitCode)
    {
        exitCode = 0;
        if (!options.Difficulty)
        {
            return false;
        }
        Log.StderrLevel = options.Verbose ? LogLevel.Message : LogLevel.Error;
        string contentRoot = DataDirectory.DefaultContentRoot();
        string? child = Environment.GetEnvironmentVariable(TrialVariable);
        exitCode = child != null ? RunChild(contentRoot, child) : RunAll(contentRoot, options.Seeds);
        return true;
    }

    /// <summary>Plays one stage with one seed on a headless host, the way the stage checker and the program run the game.</summary>
    public static StageTrial Play(string contentRoot, int stage, int seed)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "quarn-difficulty",
            string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}-{stage}-{seed}-{Guid.NewGuid():N}"));
        var options = QuarnGame.Options(contentRoot, dataDir);
        options.Seed = seed;
        // Thousands of frames of play: the log goes to its file (and errors to stderr), not into memory.
        var host = new HeadlessHost(options, captureLog: false);
        try
        {
            var trial = new DifficultyTrial(host.Engine, stage, seed, MaxAttempts);
            trial.Attach(host);
            StageEntry.Prepare(stage);
            host.LoadScene(StageEntry.Scene);
            host.Run((long)MaxAttempts * FramesPerAttempt);
            return trial.Outcome;
        }
        finally
        {
            host.Dispose();
            try
            {
                Directory.Delete(dataDir, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private static int RunChild(string contentRoot, string text)
    {
        var parts = text.Split(' ');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int stage) || stage < 1
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
        {
            Console.Error.WriteLine($"quarn: {TrialVariable} must be a stage number and a seed, not \"{text}\"");
            return 2;
        }
        Console.Out.WriteLine(Play(contentRoot, stage, seed).ToLine());
        return 0;
    }

    private static int RunAll(string contentRoot, int seeds)
    {
        var watch = Stopwatch.StartNew();
        int count = new StageChecker(contentRoot).CountStages();
        if (count == 0)
        {
            Console.Out.WriteLine("difficulty: the catalogue holds no stage templates");
            return 2;
        }
        string? program = Environment.ProcessPath;
        if (program == null)
        {
            Console.Error.WriteLine("quarn: cannot find this program to play the stages");
            return 2;
        }
        var trials = new StageTrial?[count * seeds];
        var problems = new string?[count * seeds];
        using var gate = new SemaphoreSlim(Math.Max(1, Environment.ProcessorCount));
        var tasks = new List<Task>();
        for (int i = 0; i < trials.Length; i++)
        {
            int slot = i;
            int stage = slot / seeds + 1;
            int seed = slot % seeds + 1;
            tasks.Add(Task.Run(async () =>
            {
                await gate.WaitAsync().ConfigureAwait(false);
                try
                {
                    (trials[slot], problems[slot]) = await PlayInChild(program, stage, seed).ConfigureAwait(false);
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        Task.WaitAll(tasks.ToArray());
        var done = new List<StageTrial>();
        int failed = 0;
        for (int i = 0; i < trials.Length; i++)
        {
            if (trials[i] is StageTrial t)
            {
                done.Add(t);
            }
            else
            {
                failed++;
                Console.Out.WriteLine(problems[i]);
            }
        }
        var curve = new DifficultyCurve(count, done);
        Console.Out.Write(curve.Report());
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"difficulty: {count} stages, {seeds} seed(s) each, at most {MaxAttempts} attempts a seed, {(curve.Met ? "every target met" : "a target missed")} in {watch.Elapsed.TotalSeconds:0.0} s"));
        if (failed > 0)
        {
            return 2;
        }
        return curve.Met ? 0 : 1;
    }

    private static async Task<(StageTrial? Trial, string? Problem)> PlayInChild(string program, int stage, int seed)
    {
        string Problem(string why) => string.Create(CultureInfo.InvariantCulture, $"stage {stage,2} seed {seed}: {why}");
        var start = ChildProgram.StartInfo(program);
        start.ArgumentList.Add("--difficulty");
        start.Environment[TrialVariable] = string.Create(CultureInfo.InvariantCulture, $"{stage} {seed}");
        using var process = Process.Start(start);
        if (process == null)
        {
            return (null, Problem("the player process did not start"));
        }
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TrialTimeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            return (null, Problem(string.Create(CultureInfo.InvariantCulture, $"took longer than {TrialTimeout.TotalSeconds:0} s")));
        }
        string output = await stdout.ConfigureAwait(false);
        string errors = (await stderr.ConfigureAwait(false)).Trim();
        foreach (var line in output.Split('\n'))
        {
            if (StageTrial.TryParse(line.Trim(), out var trial) && trial.Stage == stage && trial.Seed == seed)
            {
                return (trial, null);
            }
        }
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (null, Problem(string.Create(CultureInfo.InvariantCulture,
            $"the player ended with exit code {process.ExitCode}: {(lines.Length == 0 ? "no result" : lines[^1])}")));
    }
}
