using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Quarn.Desktop;

/// <summary>
/// The difficulty of the catalogue as one skill of the built-in player meets it, over many seeds. Per stage: the
/// first-try rate (the share of seeds that win it at their first attempt), the median attempts a seed needs to win
/// it (a seed that never wins needs more than any), and the wins per attempt. The targets go by the first two,
/// which a few stuck seeds cannot swing: the first stages welcome (at least 90 % first time), no stage takes a
/// typical seed more than three attempts, no cliff in the first-try rate from one stage to the next, and the last
/// ten stages harder (a lower mean first-try rate) than stages 11-20.
/// </summary>
public sealed class DifficultyCurve
{
    /// <summary>The first stages are the welcome: at least this share of seeds wins each at the first attempt.</summary>
    public const double EasyStart = 0.9;

    /// <summary>How many of the first stages welcome.</summary>
    public const int EasyStages = 3;

    /// <summary>The most attempts the median seed may need on any stage.</summary>
    public const double MaxMedianAttempts = 3;

    /// <summary>The most the first-try rate may fall from one stage to the next, in percentage points.</summary>
    public const double MaxDropPoints = 25;

    /// <summary>The ten stages the last ten are compared with.</summary>
    public const int MiddleFrom = 11;

    private readonly List<int>[] winAttempts;
    private readonly int[] seeds;
    private readonly int[] attempts;
    private readonly int[] wins;
    private readonly int[] firstTries;
    private readonly int[] winLaunches;

    public DifficultyCurve(int stages, IEnumerable<StageTrial> trials)
    {
        ArgumentNullException.ThrowIfNull(trials);
        winAttempts = new List<int>[stages];
        seeds = new int[stages];
        attempts = new int[stages];
        wins = new int[stages];
        firstTries = new int[stages];
        winLaunches = new int[stages];
        for (int s = 0; s < stages; s++)
        {
            winAttempts[s] = new List<int>();
        }
        foreach (var t in trials)
        {
            if (t.Stage < 1 || t.Stage > stages)
            {
                continue;
            }
            int i = t.Stage - 1;
            seeds[i]++;
            attempts[i] += t.Attempts;
            if (t.Won)
            {
                wins[i]++;
                winLaunches[i] += t.WinLaunches;
                winAttempts[i].Add(t.Attempts);
                firstTries[i] += t.Attempts == 1 ? 1 : 0;
            }
        }
        foreach (var list in winAttempts)
        {
            list.Sort();
        }
    }

    public int Stages => attempts.Length;

    /// <summary>The share of a stage's seeds (1-based stage) that won it at their first attempt, 0 when none played it.</summary>
    public double FirstTryRate(int stage) => seeds[stage - 1] == 0 ? 0 : firstTries[stage - 1] / (double)seeds[stage - 1];

    /// <summary>
    /// The median over a stage's seeds of the attempts each needed to win it; a seed that never won counts as
    /// more than any, so the median is infinite when half the seeds or more never won (or none played). With an
    /// even count of seeds it is the mean of the two middle ones.
    /// </summary>
    public double MedianAttempts(int stage)
    {
        int n = seeds[stage - 1];
        var won = winAttempts[stage - 1];
        if (n == 0)
        {
            return double.PositiveInfinity;
        }
        double At(int k) => k < won.Count ? won[k] : double.PositiveInfinity;
        return n % 2 == 1 ? At(n / 2) : (At(n / 2 - 1) + At(n / 2)) / 2;
    }

    /// <summary>Wins per attempt of a stage, 0 when it was never tried.</summary>
    public double WinRate(int stage) => attempts[stage - 1] == 0 ? 0 : wins[stage - 1] / (double)attempts[stage - 1];

    /// <summary>Launches the wins of a stage took on average, NaN without a win.</summary>
    public double MeanLaunches(int stage) => wins[stage - 1] == 0 ? double.NaN : winLaunches[stage - 1] / (double)wins[stage - 1];

    /// <summary>The mean first-try rate of stages <paramref name="from"/> to <paramref name="to"/>.</summary>
    public double MeanFirstTry(int from, int to)
    {
        double sum = 0;
        for (int s = from; s <= to; s++)
        {
            sum += FirstTryRate(s);
        }
        return sum / (to - from + 1);
    }

    /// <summary>The checks, each with whether it holds and the figures behind it.</summary>
    public IReadOnlyList<(bool Ok, string Line)> Targets()
    {
        var list = new List<(bool, string)>();
        int easy = Math.Min(EasyStages, Stages);
        double lowestEasy = 1;
        int lowestEasyAt = 1;
        for (int s = 1; s <= easy; s++)
        {
            if (FirstTryRate(s) < lowestEasy)
            {
                lowestEasy = FirstTryRate(s);
                lowestEasyAt = s;
            }
        }
        list.Add((lowestEasy >= EasyStart, Text($"first try at least {Pct(EasyStart)} on stages 1-{easy}: lowest {Pct(lowestEasy)} (stage {lowestEasyAt})")));
        double worst = 0;
        int worstAt = 1;
        for (int s = 1; s <= Stages; s++)
        {
            if (MedianAttempts(s) > worst)
            {
                worst = MedianAttempts(s);
                worstAt = s;
            }
        }
        list.Add((worst <= MaxMedianAttempts, Text($"median attempts at most {MaxMedianAttempts:0} on every stage: highest {Median(worst)} (stage {worstAt})")));
        double drop = 0;
        int dropAt = 1;
        for (int s = 2; s <= Stages; s++)
        {
            // In tenths of a point, as the report shows them: 72.9 - 47.9 is 25.000000000000007 in doubles.
            double d = Math.Round(Points(FirstTryRate(s - 1)) - Points(FirstTryRate(s)), 1);
            if (d > drop)
            {
                drop = d;
                dropAt = s;
            }
        }
        list.Add((drop <= MaxDropPoints, drop > 0
            ? Text($"first try falls at most {MaxDropPoints:0} points from a stage to the next: largest {drop:0} (stage {dropAt - 1} to {dropAt})")
            : Text($"first try falls at most {MaxDropPoints:0} points from a stage to the next: it never falls")));
        if (Stages >= MiddleFrom + 19)
        {
            int lastFrom = Stages - 9;
            double middle = MeanFirstTry(MiddleFrom, MiddleFrom + 9);
            double last = MeanFirstTry(lastFrom, Stages);
            list.Add((last < middle, Text($"stages {lastFrom}-{Stages} harder than {MiddleFrom}-{MiddleFrom + 9} (a lower mean first try): {Pct(last)} against {Pct(middle)}")));
        }
        return list;
    }

    /// <summary>Every target holds.</summary>
    public bool Met
    {
        get
        {
            foreach (var (ok, _) in Targets())
            {
                if (!ok)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>One line per stage, the curve of first tries on one line, then one line per target.</summary>
    public string Report()
    {
        var sb = new StringBuilder();
        for (int s = 1; s <= Stages; s++)
        {
            sb.AppendLine(StageLine(s));
        }
        sb.Append("curve:");
        for (int s = 1; s <= Stages; s++)
        {
            sb.Append(' ').Append(Points(FirstTryRate(s)).ToString("0", CultureInfo.InvariantCulture));
        }
        sb.AppendLine(" (% first try, stage 1 first)");
        foreach (var (ok, line) in Targets())
        {
            sb.Append("target ").Append(ok ? "ok" : "MISSED").Append(": ").AppendLine(line);
        }
        return sb.ToString();
    }

    /// <summary>The report's line for one stage.</summary>
    public string StageLine(int s)
    {
        double mean = MeanLaunches(s);
        string launches = double.IsNaN(mean) ? "no win" : Text($"mean {mean:0.0} launches a win");
        return Text($"stage {s,2}: first try {Pct(FirstTryRate(s)),5} ({firstTries[s - 1]} of {seeds[s - 1]} seeds), median attempts {Median(MedianAttempts(s)),4}, per attempt {Pct(WinRate(s)),5} ({wins[s - 1]} wins in {attempts[s - 1]} attempts), {launches}");
    }

    private static string Median(double m) => double.IsPositiveInfinity(m) ? "never won" : Text($"{m:0.#}");

    private static double Points(double rate) => Math.Round(rate * 100, 1);

    private static string Pct(double rate) => Text($"{rate * 100:0} %");

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
