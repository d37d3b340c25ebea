/*
 * Checks the difficulty report on trials made in memory, then runs the game's executable once for
 * a real trial. Curve turns a list of percentages into trials with exactly those win rates, which
 * lets the target cases sit right on a limit. The trial line joins the two halves: the child
 * process prints one, and StageTrial.TryParse, tested here on its own, reads it back.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Quarn.Desktop;
using Xunit;

namespace Quarn.Tests.Stages;

/// <summary>The difficulty report: its targets over made-up curves, its lines, and one real trial in a child process.</summary>
public class DifficultyCurveTests
{
    /// <summary>A catalogue whose stage s is won <c>percent[s - 1]</c> times in 100 attempts, two launches a win.</summary>
    private static DifficultyCurve Curve(params int[] percent)
    {
        var trials = new List<StageTrial>();
        for (int s = 1; s <= percent.Length; s++)
        {
            // Each win is a trial of one attempt, and all the losses go into a single lost trial.
            // For 70 that is 70 trials of one attempt and one of 30, so 70 wins in 100 attempts.
            for (int w = 0; w < percent[s - 1]; w++)
            {
                trials.Add(new StageTrial(s, w, 1, true, 2));
            }
            // A stage at 100 has no losses, and the extra trial would have zero attempts.
            if (percent[s - 1] < 100)
            {
                trials.Add(new StageTrial(s, -1, 100 - percent[s - 1], false, 0));
            }
        }
        return new DifficultyCurve(percent.Length, trials);
    }

    /// <summary>Thirty stages: 100 for 1-10, <paramref name="second"/> for 11-20, <paramref name="third"/> for 21-30.</summary>
    private static int[] Thirty(int second, int third) =>
        Enumerable.Repeat(100, 10).Concat(Enumerable.Repeat(second, 10)).Concat(Enumerable.Repeat(third, 10)).ToArray();

    /// <summary>
    /// The flags follow the order of Targets: the first ten at 90 or more, no stage under 10, no
    /// drop over 30 points, and the last ten harder than the ten before. One curve can miss two:
    /// 100 straight to 60 is a drop of 40, so the case with equal last tens misses the drop target
    /// as well.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // A falling curve with drops of exactly 30 points: every target holds.
        yield return new object[] { Thirty(70, 40), new[] { true, true, true, true } };
        // A cliff of 31 points from stage 10 to 11.
        yield return new object[] { Thirty(69, 40), new[] { true, true, false, true } };
        var slowStart = Thirty(80, 60);
        // Index 1 is stage 2, one point under the 90 asked of the first ten. The drop from 100 is
        // only 11, so no other target is missed.
        slowStart[1] = 89;
        yield return new object[] { slowStart, new[] { false, true, true, true } };
        var wall = Thirty(80, 60);
        // Index 25 is stage 26. At 9 it is under the floor of 10, and the fall from 60 is 51
        // points, so two targets are missed together.
        wall[25] = 9;
        yield return new object[] { wall, new[] { true, false, false, true } };
        // The last ten no harder than the ten before them.
        yield return new object[] { Thirty(60, 60), new[] { true, true, false, false } };
        // A short catalogue has no third ten to compare.
        yield return new object[] { Enumerable.Repeat(95, 20).ToArray(), new[] { true, true, true } };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachTargetHoldsOrFailsOnItsOwn(int[] percent, bool[] expected)
    {
        var curve = Curve(percent);
        Assert.Equal(expected, curve.Targets().Select(t => t.Ok).ToArray());
        Assert.Equal(expected.All(ok => ok), curve.Met);
    }

    [Fact]
    public void TheReportHasOneLinePerStageThenTheCurveThenTheTargets()
    {
        // Attempts add up over won and lost trials: stage 2 has 3 + 20 = 23 attempts and one win,
        // 4.3 %, shown as 4. Launches are averaged over wins only, so stage 1 gives (1 + 3) / 2 =
        // 2.0.
        var trials = new[]
        {
            new StageTrial(1, 1, 1, true, 1), new StageTrial(1, 2, 1, true, 3),
            new StageTrial(2, 1, 3, true, 4), new StageTrial(2, 2, 20, false, 0),
        };
        // Trimming the carriage return lets the same expected text serve both kinds of line
        // ending.
        var lines = new DifficultyCurve(2, trials).Report().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal("stage  1: win rate 100 % per attempt (2 wins in 2 attempts), mean 2.0 launches a win", lines[0]);
        Assert.Equal("stage  2: win rate   4 % per attempt (1 wins in 23 attempts), mean 4.0 launches a win", lines[1]);
        Assert.Equal("curve: 100 4 (% per attempt, stage 1 first)", lines[2]);
        // With two stages the range shrinks to 1-2, and the target comparing the last tens has no
        // line at all.
        Assert.Equal("target MISSED: stages 1-2 at least 90 %: lowest 4 % (stage 2)", lines[3]);
        Assert.Equal("target MISSED: no stage under 10 %: lowest 4 % (stage 2)", lines[4]);
        Assert.Equal("target MISSED: no drop of more than 30 points: largest 96 (stage 1 to 2)", lines[5]);
        Assert.Equal(6, lines.Length);
    }

    [Theory]
    [InlineData("trial 7 -3 12 0 0")]
    [InlineData("trial 30 12 1 1 4")]
    public void ATrialLineReadsBackAsItWasWritten(string line)
    {
        Assert.True(StageTrial.TryParse(line, out var trial));
        Assert.Equal(line, trial.ToLine());
    }

    /// <summary>
    /// Refused in turn: a wrong first word, zero attempts, a won flag that is not a digit, and a
    /// missing last field.
    /// </summary>
    [Theory]
    [InlineData("stage 7 -3 12 0 0")]
    [InlineData("trial 7 3 0 0 0")]
    [InlineData("trial 7 3 2 yes 0")]
    [InlineData("trial 7 3 2 1")]
    public void AnythingElseIsNoTrial(string line)
    {
        Assert.False(StageTrial.TryParse(line, out _));
    }

    [Fact]
    public async System.Threading.Tasks.Task AChildProcessPlaysTheFirstStageAndWinsItAtTheFirstAttempt()
    {
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "quarn.exe" : "quarn");
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--difficulty");
        // Stage 1 and seed 5, the same two numbers that must come back in the trial line.
        info.Environment[DifficultyCommand.TrialVariable] = "1 5";
        using var process = Process.Start(info)!;
        // Reading of the error stream starts before the output is awaited. Otherwise a child that
        // filled the error pipe would block, and its output would never end.
        var stderr = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the trial did not end");
        Assert.Equal(0, process.ExitCode);
        // Other output is allowed, but Single throws unless exactly one line starts with the trial
        // word.
        var line = output.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("trial ", StringComparison.Ordinal));
        Assert.True(StageTrial.TryParse(line, out var trial), line);
        Assert.Equal((1, 5, 1, true), (trial.Stage, trial.Seed, trial.Attempts, trial.Won));
        Assert.InRange(trial.WinLaunches, 1, 4);
        Assert.DoesNotContain("error", await stderr, StringComparison.OrdinalIgnoreCase);
    }
}
