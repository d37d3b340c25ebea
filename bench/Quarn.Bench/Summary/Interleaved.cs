using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;

namespace Quarn.Bench.Summary;

/// <summary>
/// Two ways of doing the same work timed side by side in one process: blocks of a few steps alternate between
/// ours and the raw one (the order flips every block), and the figure is the median of the blocks' ratios, so
/// that a slow patch of the machine falls on both sides of a ratio instead of on one suite. Every result carries
/// its spread (the quartiles of the block ratios and of the block differences) and the machine's load while it ran.
/// </summary>
public static class Interleaved
{
    /// <summary>At least this many blocks of each side, whatever a caller asks.</summary>
    public const int MinBlocks = 5;

    public readonly record struct Result(double Ratio, double OursMs, double RawMs, int Blocks, double RatioQ1, double RatioQ3, double DiffMs, double DiffQ1, double DiffQ3, Load.Sample Load)
    {
        /// <summary>"1.04x (IQR 1.01-1.07; 0.023 vs 0.022 ms, 30 blocks, load 3.1)".</summary>
        public string RatioText() => FormattableString.Invariant(
            $"{Ratio:0.00}x (IQR {RatioQ1:0.00}-{RatioQ3:0.00}; {Ms(OursMs)} vs {Ms(RawMs)}, {Blocks} blocks, {Load})");

        /// <summary>The difference a step, per <paramref name="per"/> units: "0.123 ms (IQR 0.110-0.130; 30 blocks, load 3.1)".</summary>
        public string DiffText(double per, string unit = "ms") => FormattableString.Invariant(
            $"{Scaled(DiffMs / per, unit)} (IQR {Scaled(DiffQ1 / per, unit)}-{Scaled(DiffQ3 / per, unit)}; {Blocks} blocks, {Load})");

        private static string Scaled(double ms, string unit) => unit == "us"
            ? (ms * 1000).ToString("0.00", CultureInfo.InvariantCulture) + " µs"
            : ms.ToString("0.000", CultureInfo.InvariantCulture) + " ms";
    }

    public static Result Compare(Action ours, Action raw, int stepsPerBlock = 10, int blocks = 30) => Compare(ours, raw, stepsPerBlock, blocks, null, null);

    /// <summary>As above, with untimed work before each block of one side (switching a setting and one frame to settle it).</summary>
    public static Result Compare(Action ours, Action raw, int stepsPerBlock, int blocks, Action? beforeOurs, Action? beforeRaw)
    {
        blocks = Math.Max(blocks, MinBlocks);
        var ratios = new List<double>(blocks);
        var diffs = new List<double>(blocks);
        var oursMs = new List<double>(blocks);
        var rawMs = new List<double>(blocks);
        var load = Load.Start();
        for (int b = 0; b < blocks; b++)
        {
            double o, r;
            if (b % 2 == 0)
            {
                beforeOurs?.Invoke();
                o = Time(ours, stepsPerBlock);
                beforeRaw?.Invoke();
                r = Time(raw, stepsPerBlock);
            }
            else
            {
                beforeRaw?.Invoke();
                r = Time(raw, stepsPerBlock);
                beforeOurs?.Invoke();
                o = Time(ours, stepsPerBlock);
            }
            ratios.Add(o / r);
            diffs.Add((o - r) / stepsPerBlock);
            oursMs.Add(o / stepsPerBlock);
            rawMs.Add(r / stepsPerBlock);
        }
        return new Result(Median(ratios), Median(oursMs), Median(rawMs), blocks, Quantile(ratios, 0.25), Quantile(ratios, 0.75),
            Median(diffs), Quantile(diffs, 0.25), Quantile(diffs, 0.75), load.End());
    }

    private static double Time(Action a, int steps)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            a();
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public static double Median(List<double> values) => Quantile(values, 0.5);

    /// <summary>The <paramref name="q"/> quantile, linear between the two nearest values; NaN for none.</summary>
    public static double Quantile(List<double> values, double q)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var s = new List<double>(values);
        s.Sort();
        double at = q * (s.Count - 1);
        int lo = (int)Math.Floor(at);
        int hi = Math.Min(lo + 1, s.Count - 1);
        return s[lo] + (s[hi] - s[lo]) * (at - lo);
    }

    public static string Ms(double ms) => ms.ToString(Math.Abs(ms) < 10 ? "0.000" : "0", CultureInfo.InvariantCulture) + " ms";
}
