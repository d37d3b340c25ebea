using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Kiln;
using Quarn.Dev;

namespace Quarn.Desktop;

/// <summary>
/// `quarn --difficulty [--seeds N] [--seed-base B] [--skill K]`: the built-in player plays every stage of the
/// catalogue headless at each skill, once per seed (B to B + N - 1), from a fresh game with the record at that
/// stage, until it wins it or has lost it <see cref="MaxAttempts"/> times. One engine lives per process, so each
/// stage, seed and skill is a child process of this same program (as many at once as there are cores; each plays
/// alone and deterministically, so the order they run in changes nothing); the parent prints each skill's curve
/// in catalogue order, and its targets.
/// </summary>
public static class DifficultyCommand
{
    /// <summary>Set on a child: "stage seed skill" (an environment variable keeps it off the command line).</summary>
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
        exitCode = child != null ? RunChild(contentRoot, child) : RunAll(contentRoot, options);
        return true;
    }

    /// <summary>The line a child prints after its trial: how many planned launches of each kind it made.</summary>
    private const string LaunchesPrefix = "launches ";

    /// <summary>
    /// Plays one stage with one seed on a headless host, the way the stage checker and the program run the game;
    /// <paramref name="planned"/> counts the planned launches by kind (in <see cref="ShotKind"/> order).
    /// </summary>
    public static StageTrial Play(string contentRoot, int stage, int seed, int skill, out int[] planned)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "quarn-difficulty",
            string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}-{stage}-{seed}-{skill}-{Guid.NewGuid():N}"));
        var options = QuarnGame.Options(contentRoot, dataDir);
        options.Seed = seed;
        // Thousands of frames of play: the log goes to its file (and errors to stderr), not into memory.
        var host = new HeadlessHost(options, captureLog: false);
        try
        {
            var trial = new DifficultyTrial(host.Engine, stage, seed, MaxAttempts, skill);
            trial.Attach(host);
            StageEntry.Prepare(stage);
            host.LoadScene(StageEntry.Scene);
            host.Run((long)MaxAttempts * FramesPerAttempt);
            planned = new int[Kinds.Length];
            for (int k = 0; k < Kinds.Length; k++)
            {
                planned[k] = trial.PlannedShots.GetValueOrDefault(Kinds[k]);
            }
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
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int stage) || stage < 1
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int skill) || skill < 1 || skill > Autoplayer.MaxSkill)
        {
            Console.Error.WriteLine($"quarn: {TrialVariable} must be a stage number, a seed and a skill, not \"{text}\"");
            return 2;
        }
        var trial = Play(contentRoot, stage, seed, skill, out var planned);
        Console.Out.WriteLine(trial.ToLine());
        Console.Out.WriteLine(LaunchesPrefix + string.Join(' ', planned));
        return 0;
    }

    private static readonly ShotKind[] Kinds = Enum.GetValues<ShotKind>();

    /// <summary>What each skill is, in the report.</summary>
    public static string SkillName(int skill) => skill switch
    {
        1 => "aims straight at what it sees: a first try on direct shots",
        _ => "plans one bank shot, takes warps, hearts when low and wings, keeps off dead zones",
    };

    private static int RunAll(string contentRoot, Options options)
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
        int seeds = options.Seeds;
        // One stage alone (--stage N): its lines only, no curve and no targets (for tuning a stage).
        int firstStage = 1;
        int lastStage = count;
        if (options.Stage is int only1)
        {
            if (only1 > count)
            {
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"difficulty: the catalogue has {count} stages, no stage {only1}"));
                return 2;
            }
            firstStage = lastStage = only1;
        }
        int[] skills = options.Skill is int only ? [only] : [1, 2];
        int perSkill = count * seeds;
        var trials = new StageTrial?[skills.Length * perSkill];
        var problems = new string?[trials.Length];
        var launches = new int[trials.Length][];
        using var gate = new SemaphoreSlim(Math.Max(1, Environment.ProcessorCount));
        var tasks = new List<Task>();
        // The last stages take the longest: they start first, so no long one is left alone at the end.
        for (int stage = lastStage; stage >= firstStage; stage--)
        {
            for (int k = 0; k < skills.Length; k++)
            {
                for (int i = 0; i < seeds; i++)
                {
                    int slot = k * perSkill + (stage - 1) * seeds + i;
                    int st = stage;
                    int seed = options.SeedBase + i;
                    int skill = skills[k];
                    tasks.Add(Task.Run(async () =>
                    {
                        await gate.WaitAsync().ConfigureAwait(false);
                        try
                        {
                            (trials[slot], problems[slot], launches[slot]) = await PlayInChild(program, st, seed, skill).ConfigureAwait(false);
                        }
                        finally
                        {
                            gate.Release();
                        }
                    }));
                }
            }
        }
        Task.WaitAll(tasks.ToArray());
        int failed = 0;
        bool met = true;
        var summary = new List<string>();
        for (int k = 0; k < skills.Length; k++)
        {
            var done = new List<StageTrial>();
            var kinds = new int[Kinds.Length];
            for (int i = k * perSkill + (firstStage - 1) * seeds; i < k * perSkill + lastStage * seeds; i++)
            {
                if (trials[i] is StageTrial t)
                {
                    done.Add(t);
                    for (int n = 0; n < kinds.Length && launches[i] != null; n++)
                    {
                        kinds[n] += launches[i][n];
                    }
                }
                else
                {
                    failed++;
                    Console.Out.WriteLine(problems[i]);
                }
            }
            var curve = new DifficultyCurve(count, done);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"skill {skills[k]}: {SkillName(skills[k])}"));
            if (firstStage == lastStage)
            {
                Console.Out.WriteLine(curve.StageLine(firstStage));
                continue;
            }
            Console.Out.Write(curve.Report());
            if (kinds.Sum() > 0)
            {
                var parts = new List<string>();
                for (int n = 0; n < kinds.Length; n++)
                {
                    parts.Add(string.Create(CultureInfo.InvariantCulture, $"{kinds[n]} {Kinds[n].ToString().ToLowerInvariant()}"));
                }
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"launches: {kinds.Sum()} planned: {string.Join(", ", parts)}"));
            }
            met &= curve.Met;
            summary.Add(string.Create(CultureInfo.InvariantCulture, $"skill {skills[k]} {(curve.Met ? "met every target" : "missed a target")}"));
        }
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"difficulty: {(firstStage == lastStage ? $"stage {firstStage} of {count}" : $"{count} stages")}, {seeds} seed(s) each ({options.SeedBase} to {options.SeedBase + seeds - 1}), at most {MaxAttempts} attempts a seed{(summary.Count > 0 ? ": " + string.Join(", ", summary) : "")}, in {watch.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} cores"));
        if (failed > 0)
        {
            return 2;
        }
        return met ? 0 : 1;
    }

    private static async Task<(StageTrial? Trial, string? Problem, int[] Launches)> PlayInChild(string program, int stage, int seed, int skill)
    {
        string Problem(string why) => string.Create(CultureInfo.InvariantCulture, $"stage {stage,2} seed {seed} skill {skill}: {why}");
        var start = ChildProgram.StartInfo(program);
        start.ArgumentList.Add("--difficulty");
        start.Environment[TrialVariable] = string.Create(CultureInfo.InvariantCulture, $"{stage} {seed} {skill}");
        using var process = Process.Start(start);
        if (process == null)
        {
            return (null, Problem("the player process did not start"), []);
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
            return (null, Problem(string.Create(CultureInfo.InvariantCulture, $"took longer than {TrialTimeout.TotalSeconds:0} s")), []);
        }
        string output = await stdout.ConfigureAwait(false);
        string errors = (await stderr.ConfigureAwait(false)).Trim();
        StageTrial? found = null;
        var kinds = new int[Kinds.Length];
        foreach (var line in output.Split('\n'))
        {
            var text = line.Trim();
            if (StageTrial.TryParse(text, out var trial) && trial.Stage == stage && trial.Seed == seed && trial.Skill == skill)
            {
                found = trial;
            }
            else if (text.StartsWith(LaunchesPrefix, StringComparison.Ordinal))
            {
                var counts = text[LaunchesPrefix.Length..].Split(' ');
                for (int n = 0; n < kinds.Length && n < counts.Length; n++)
                {
                    _ = int.TryParse(counts[n], NumberStyles.None, CultureInfo.InvariantCulture, out kinds[n]);
                }
            }
        }
        if (found != null)
        {
            return (found, null, kinds);
        }
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (null, Problem(string.Create(CultureInfo.InvariantCulture,
            $"the player ended with exit code {process.ExitCode}: {(lines.Length == 0 ? "no result" : lines[^1])}")), []);
    }
}
