using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Quarn.Desktop;
using Xunit;

namespace Quarn.Tests.Stages;

/// <summary>
/// The difficulty report: its robust figures and targets over small made-up tables, its lines, the command line
/// that picks the seeds, and one real trial in a child process.
/// </summary>
public class DifficultyCurveTests
{
    /// <summary>A catalogue whose stage s is won at the first attempt by <c>percent[s - 1]</c> of 100 seeds, the others at their second.</summary>
    private static DifficultyCurve Curve(params int[] percent)
    {
        var trials = new List<StageTrial>();
        for (int s = 1; s <= percent.Length; s++)
        {
            for (int seed = 0; seed < 100; seed++)
            {
                trials.Add(new StageTrial(s, seed, seed < percent[s - 1] ? 1 : 2, true, 2));
            }
        }
        return new DifficultyCurve(percent.Length, trials);
    }

    /// <summary>Stages in tens: 100 for 1-10, <paramref name="second"/> for 11-20, then <paramref name="later"/> for each further ten.</summary>
    private static int[] Tens(int second, params int[] later)
    {
        var all = Enumerable.Repeat(100, 10).Concat(Enumerable.Repeat(second, 10));
        foreach (var l in later)
        {
            all = all.Concat(Enumerable.Repeat(l, 10));
        }
        return all.ToArray();
    }

    public static IEnumerable<object[]> Cases()
    {
        // Drops of exactly 25 points in the first-try rate: every target holds.
        yield return new object[] { Tens(75, 60, 50), new[] { true, true, true, true } };
        // A cliff of 26 points from stage 10 to 11.
        yield return new object[] { Tens(74, 60, 50), new[] { true, true, false, true } };
        var slowStart = Tens(80, 60);
        slowStart[2] = 89;
        yield return new object[] { slowStart, new[] { false, true, true, true } };
        // The last ten (31-40) no harder than 11-20, however hard 21-30 are.
        yield return new object[] { Tens(80, 60, 80), new[] { true, true, true, false } };
        // A short catalogue has no last ten to compare with stages 11-20.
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

    /// <summary>One stage played by seeds that needed these attempts; 0 stands for a seed that never won in 20.</summary>
    private static DifficultyCurve OneStage(params int[] attempts) =>
        new(1, attempts.Select((a, seed) => a == 0 ? new StageTrial(1, seed, 20, false, 0) : new StageTrial(1, seed, a, true, 3)));

    [Theory]
    // Odd counts: the middle seed; a seed that never wins counts above any that did.
    [InlineData(new[] { 1, 1, 9 }, 1.0)]
    [InlineData(new[] { 0, 3, 1 }, 3.0)]
    [InlineData(new[] { 0, 0, 1 }, double.PositiveInfinity)]
    // Even counts: the mean of the two middle seeds, never-wins included.
    [InlineData(new[] { 1, 2, 4, 0 }, 3.0)]
    [InlineData(new[] { 1, 0, 2, 0 }, double.PositiveInfinity)]
    [InlineData(new[] { 1, 1, 1, 1, 18, 20 }, 1.0)]
    public void TheMedianAttemptsCountASeedThatNeverWonAsMoreThanAny(int[] attempts, double median)
    {
        Assert.Equal(median, OneStage(attempts).MedianAttempts(1));
    }

    [Fact]
    public void TwoStuckSeedsMoveThePerAttemptRateButNotTheRobustFigures()
    {
        // Eleven of sixteen seeds win at once, three at the second try, two need 15 and 18 attempts.
        var curve = OneStage(1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2, 2, 2, 15, 18);
        Assert.Equal(11 / 16.0, curve.FirstTryRate(1), 6);
        Assert.Equal(1.0, curve.MedianAttempts(1));
        Assert.Equal(16 / 50.0, curve.WinRate(1), 6);
        Assert.True(curve.Targets()[1].Ok, curve.Targets()[1].Line);
    }

    [Fact]
    public void ADropOfExactlyTwentyFivePointsOverFortyEightSeedsIsWithinTheRule()
    {
        // 35 of 48 then 23 of 48 first tries: 72.9 % to 47.9 %, 25 points as the report shows them.
        var trials = new List<StageTrial>();
        for (int seed = 0; seed < 48; seed++)
        {
            trials.Add(new StageTrial(1, seed, seed < 35 ? 1 : 2, true, 2));
            trials.Add(new StageTrial(2, seed, seed < 23 ? 1 : 2, true, 2));
        }
        var (ok, line) = new DifficultyCurve(2, trials).Targets()[2];
        Assert.True(ok, line);
        Assert.EndsWith("largest 25 (stage 1 to 2)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void AStageHalfTheSeedsNeverWinMissesTheMedianTarget()
    {
        var curve = OneStage(1, 1, 0, 0);
        var (ok, line) = curve.Targets()[1];
        Assert.False(ok);
        Assert.Equal("median attempts at most 3 on every stage: highest never won (stage 1)", line);
    }

    [Fact]
    public void TheReportHasOneLinePerStageThenTheCurveThenTheTargets()
    {
        var trials = new[]
        {
            new StageTrial(1, 1, 1, true, 1), new StageTrial(1, 2, 1, true, 3),
            new StageTrial(2, 1, 3, true, 4), new StageTrial(2, 2, 20, false, 0),
        };
        var lines = new DifficultyCurve(2, trials).Report().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal("stage  1: first try 100 % (2 of 2 seeds), median attempts    1, per attempt 100 % (2 wins in 2 attempts), mean 2.0 launches a win", lines[0]);
        Assert.Equal("stage  2: first try   0 % (0 of 2 seeds), median attempts never won, per attempt   4 % (1 wins in 23 attempts), mean 4.0 launches a win", lines[1]);
        Assert.Equal("curve: 100 0 (% first try, stage 1 first)", lines[2]);
        Assert.Equal("target MISSED: first try at least 90 % on stages 1-2: lowest 0 % (stage 2)", lines[3]);
        Assert.Equal("target MISSED: median attempts at most 3 on every stage: highest never won (stage 2)", lines[4]);
        Assert.Equal("target MISSED: first try falls at most 25 points from a stage to the next: largest 100 (stage 1 to 2)", lines[5]);
        Assert.Equal(6, lines.Length);
    }

    [Theory]
    [InlineData(new string[0], 48, 1, null)]
    [InlineData(new[] { "--difficulty", "--seed-base", "1001" }, 48, 1001, null)]
    [InlineData(new[] { "--difficulty", "--seeds", "16", "--seed-base", "-5", "--skill", "2" }, 16, -5, 2)]
    public void TheCommandLinePicksTheSeedsAndTheSkill(string[] args, int seeds, int seedBase, int? skill)
    {
        var options = Options.Parse(args, _ => null, out var error)!;
        Assert.Null(error);
        Assert.Equal((seeds, seedBase, skill), (options.Seeds, options.SeedBase, options.Skill));
    }

    [Theory]
    [InlineData("--seed-base", "x")]
    [InlineData("--seed-base", null)]
    [InlineData("--skill", "3")]
    [InlineData("--skill", "0")]
    [InlineData("--seeds", "0")]
    public void AMistypedSeedOrSkillIsRefused(string option, string? value)
    {
        var args = value == null ? new[] { "--difficulty", option } : new[] { "--difficulty", option, value };
        Assert.Null(Options.Parse(args, _ => null, out var error));
        Assert.StartsWith(option, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("trial 7 -3 1 12 0 0")]
    [InlineData("trial 30 12 2 1 1 4")]
    public void ATrialLineReadsBackAsItWasWritten(string line)
    {
        Assert.True(StageTrial.TryParse(line, out var trial));
        Assert.Equal(line, trial.ToLine());
    }

    [Theory]
    [InlineData("stage 7 -3 1 12 0 0")]
    [InlineData("trial 7 3 1 0 0 0")]
    [InlineData("trial 7 3 0 1 0 0")]
    [InlineData("trial 7 3 1 2 yes 0")]
    [InlineData("trial 7 3 1 2 1")]
    public void AnythingElseIsNoTrial(string line)
    {
        Assert.False(StageTrial.TryParse(line, out _));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async System.Threading.Tasks.Task AChildProcessPlaysTheFirstStageAndWinsItAtTheFirstAttempt(int skill)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "quarn.exe" : "quarn");
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--difficulty");
        info.Environment[DifficultyCommand.TrialVariable] = $"1 5 {skill}";
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the trial did not end");
        Assert.Equal(0, process.ExitCode);
        var line = output.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("trial ", StringComparison.Ordinal));
        Assert.True(StageTrial.TryParse(line, out var trial), line);
        Assert.Equal((1, 5, skill, 1, true), (trial.Stage, trial.Seed, trial.Skill, trial.Attempts, trial.Won));
        Assert.InRange(trial.WinLaunches, 1, 4);
        Assert.DoesNotContain("error", await stderr, StringComparison.OrdinalIgnoreCase);
    }
}
