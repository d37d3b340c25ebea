using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Quarn.Desktop;

/// <summary>
/// The difficulty of the catalogue as the built-in player meets it: per stage the win rate per attempt and the
/// mean launches of a win, and the checks the curve must pass: the first three stages easy, none out of reach,
/// no cliff from one stage to the next, and the third ten harder than the second.
/// </summary>
public sealed class DifficultyCurve
{
    /// <summary>The first stages are the welcome: at least this share of attempts wins them.</summary>
    public const double EasyStart = 0.9;

    /// <summary>No stage below this win rate per attempt.</summary>
    public const double Floor = 0.1;

    /// <summary>The most the win rate may fall from one stage to the next, in percentage points.</summary>
    public const double MaxDropPoints = 30;

    private readonly int[] attempts;
    private readonly int[] wins;
    private readonly int[] winLaunches;

    public DifficultyCurve(int stages, IEnumerable<StageTrial> trials)
    {
        attempts = new int[stages];
        wins = new int[stages];
        winLaunches = new int[stages];
        foreach (var t in trials)
        {
            if (t.Stage < 1 || t.Stage > stages)
            {
                continue;
            }
            attempts[t.Stage - 1] += t.Attempts;
            if (t.Won)
            {
                wins[t.Stage - 1]++;
                winLaunches[t.Stage - 1] += t.WinLaunches;
            }
        }
    }

    public int Stages => attempts.Length;

    /// <summary>Wins per attempt of a stage (1-based), 0 when it was never tried.</summary>
    public double WinRate(int stage) => attempts[stage - 1] == 0 ? 0 : wins[stage - 1] / (double)attempts[stage - 1];

    /// <summary>Launches the wins of a stage took on average, NaN without a win.</summary>
    public double MeanLaunches(int stage) => wins[stage - 1] == 0 ? double.NaN : winLaunches[stage - 1] / (double)wins[stage - 1];

    /// <summary>The checks, each with whether it holds and the figures behind it.</summary>
    public IReadOnlyList<(bool Ok, string Line)> Targets()
    {
        var list = new List<(bool, string)>();
        int easy = Math.Min(3, Stages);
        double lowestEasy = 1;
        int lowestEasyAt = 1;
        for (int s = 1; s <= easy; s++)
        {
            if (WinRate(s) < lowestEasy)
            {
                lowestEasy = WinRate(s);
                lowestEasyAt = s;
            }
        }
        list.Add((lowestEasy >= EasyStart, Text($"stages 1-{easy} at least {Pct(EasyStart)}: lowest {Pct(lowestEasy)} (stage {lowestEasyAt})")));
        double lowest = 1;
        int lowestAt = 1;
        for (int s = 1; s <= Stages; s++)
        {
            if (WinRate(s) < lowest)
            {
                lowest = WinRate(s);
                lowestAt = s;
            }
        }
        list.Add((lowest >= Floor, Text($"no stage under {Pct(Floor)}: lowest {Pct(lowest)} (stage {lowestAt})")));
        double drop = 0;
        int dropAt = 1;
        for (int s = 2; s <= Stages; s++)
        {
            double d = Points(WinRate(s - 1)) - Points(WinRate(s));
            if (d > drop)
            {
                drop = d;
                dropAt = s;
            }
        }
        list.Add((drop <= MaxDropPoints, drop > 0
            ? Text($"no drop of more than {MaxDropPoints:0} points: largest {drop:0} (stage {dropAt - 1} to {dropAt})")
            : Text($"no drop of more than {MaxDropPoints:0} points: the rate never falls")));
        if (Stages >= 30)
        {
            double second = Mean(11, 20);
            double third = Mean(21, 30);
            list.Add((third < second, Text($"mean of stages 21-30 below the mean of 11-20: {Pct(third)} against {Pct(second)}")));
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

    /// <summary>One line per stage, the curve on one line, then one line per target.</summary>
    public string Report()
    {
        var sb = new StringBuilder();
        for (int s = 1; s <= Stages; s++)
        {
            double mean = MeanLaunches(s);
            string launches = double.IsNaN(mean) ? "no win" : Text($"mean {mean:0.0} launches a win");
            sb.AppendLine(Text($"stage {s,2}: win rate {Pct(WinRate(s)),5} per attempt ({wins[s - 1]} wins in {attempts[s - 1]} attempts), {launches}"));
        }
        sb.Append("curve:");
        for (int s = 1; s <= Stages; s++)
        {
            sb.Append(' ').Append(Points(WinRate(s)).ToString("0", CultureInfo.InvariantCulture));
        }
        sb.AppendLine(" (% per attempt, stage 1 first)");
        foreach (var (ok, line) in Targets())
        {
            sb.Append("target ").Append(ok ? "ok" : "MISSED").Append(": ").AppendLine(line);
        }
        return sb.ToString();
    }

    private double Mean(int from, int to)
    {
        double sum = 0;
        for (int s = from; s <= to; s++)
        {
            sum += WinRate(s);
        }
        return sum / (to - from + 1);
    }

    private static double Points(double rate) => Math.Round(rate * 100, 1);

    private static string Pct(double rate) => Text($"{rate * 100:0} %");

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
