using System;
using System.Collections.Generic;
using System.IO;

namespace Quarn.Tests.Faults;

/// <summary>
/// Plays one case and judges it as a player would: the game starts, plays (autoplay wins a stage unless the damaged
/// file is essential), says at most a few clear lines, starts no lower than the best intact copy of the record,
/// leaves files outside its folder alone, and the next start is clean.
/// </summary>
public static class FaultCheck
{
    /// <summary>Long enough for autoplay to win the third stage a few times over.</summary>
    public const int Frames = 4000;

    /// <summary>Null when the case holds, else what went wrong, with the run's output.</summary>
    public static string? Run(FaultCase c)
    {
        using var setup = new FaultSetup();
        try
        {
            c.Damage(setup);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"{c.Name}: the damage itself failed: {e.Message}";
        }
        var best = setup.BestIntact;
        var run = FaultRun.Start(setup.Program, setup.DataDir,
            "--headless", "--autoplay", "--stats", "--seed", "7", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var problems = new List<string>();
        if (c.Refused != null)
        {
            return Refusal(c, setup, run);
        }
        if (run.TimedOut)
        {
            problems.Add("the game hung");
        }
        else if (run.ExitCode != 0)
        {
            problems.Add($"the game exited with {run.ExitCode}");
        }
        if (run.Stats == null)
        {
            problems.Add("no stats line");
        }
        else
        {
            if (c.MustWin && run.Stat("wins") < 1)
            {
                problems.Add("autoplay won no stage");
            }
            if (run.StartStage < best.Stage || run.Stat("coinsAtStart") < best.Coins)
            {
                problems.Add($"started at stage {run.StartStage} with {run.Stat("coinsAtStart")} coins, below the best intact copy (stage {best.Stage}, {best.Coins} coins)");
            }
        }
        CheckLines(run.StderrLines, c.MaxLines, problems);
        if (File.ReadAllText(setup.Victim) != FaultSetup.VictimText)
        {
            problems.Add("the victim file outside the data folder was changed");
        }
        if (problems.Count == 0 && c.CleanRestart)
        {
            // The damage cost its lines once: the next start finds a clean record at least where play left it.
            var again = FaultRun.Start(setup.Program, setup.DataDir, "--headless", "--scene", "Main", "--frames", "2", "--stats");
            if (again.StderrLines.Count > 0 || again.ExitCode != 0)
            {
                problems.Add("the next start was not clean:\n" + again.Describe());
            }
            else if (again.Stat("stage") < run.Stat("stage") || again.Stat("coins") < run.Stat("coins"))
            {
                problems.Add($"the next start is at stage {again.Stat("stage")} with {again.Stat("coins")} coins, behind the run's stage {run.Stat("stage")} with {run.Stat("coins")}");
            }
        }
        return problems.Count == 0 ? null : $"{c.Name}: {string.Join("; ", problems)}\n{run.Describe()}";
    }

    /// <summary>
    /// A game that cannot be played with the damage refuses to start, before any play: exit 2 and one error line
    /// naming what is damaged, never a half-working game.
    /// </summary>
    private static string? Refusal(FaultCase c, FaultSetup setup, FaultRun run)
    {
        var problems = new List<string>();
        if (run.TimedOut)
        {
            problems.Add("the game hung");
        }
        else if (run.ExitCode != 2)
        {
            problems.Add($"the game exited with {run.ExitCode}, not 2");
        }
        if (run.Stats != null && run.Stat("frames") > 0)
        {
            problems.Add($"the game played {run.Stat("frames")} frames");
        }
        if (run.StderrLines.Count != 1)
        {
            problems.Add($"{run.StderrLines.Count} lines on stderr, not one");
        }
        else
        {
            var line = run.StderrLines[0];
            if (!line.StartsWith("error: ", StringComparison.Ordinal) && !line.StartsWith("quarn: ", StringComparison.Ordinal))
            {
                problems.Add($"not an error line of the game's own: \"{line}\"");
            }
            foreach (var text in c.Refused!)
            {
                var wanted = text.Replace("$CONTENT", setup.ContentRoot, StringComparison.Ordinal);
                if (!line.Contains(wanted, StringComparison.Ordinal))
                {
                    problems.Add($"the line does not name \"{wanted}\"");
                }
            }
        }
        if (File.ReadAllText(setup.Victim) != FaultSetup.VictimText)
        {
            problems.Add("the victim file outside the data folder was changed");
        }
        return problems.Count == 0 ? null : $"{c.Name}: {string.Join("; ", problems)}\n{run.Describe()}";
    }

    /// <summary>Every stderr line is one clear warning or error line of the game's own, and there are few of them.</summary>
    private static void CheckLines(List<string> lines, int max, List<string> problems)
    {
        if (lines.Count > max)
        {
            problems.Add($"{lines.Count} lines on stderr (at most {max})");
        }
        foreach (var line in lines)
        {
            bool clear = line.StartsWith("warning: ", StringComparison.Ordinal) || line.StartsWith("error: ", StringComparison.Ordinal);
            if (!clear || line.Contains("FORGED", StringComparison.Ordinal) && line.IndexOf("FORGED", StringComparison.Ordinal) < 12)
            {
                problems.Add($"not a clear line of the game's own: \"{line}\"");
                return;
            }
        }
    }
}
