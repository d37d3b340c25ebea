using System;
using System.Collections.Generic;
using System.Diagnostics;

namespace Quarn.Bench.Summary;

/// <summary>
/// Two ways of doing the same work timed side by side in one process: blocks of a few steps alternate between
/// ours and the raw one (the order flips every block), and the figure is the median of the blocks' ratios, so
/// that a slow patch of the machine falls on both sides of a ratio instead of on one suite.
/// </summary>
public static class Interleaved
{
    public readonly record struct Result(double Ratio, double OursMs, double RawMs, int Blocks);

    public static Result Compare(Action ours, Action raw, int stepsPerBlock = 10, int blocks = 30) => Compare(ours, raw, stepsPerBlock, blocks, null, null);

    /// <summary>As above, with untimed work before each block of one side (switching a setting and one frame to settle it).</summary>
    public static Result Compare(Action ours, Action raw, int stepsPerBlock, int blocks, Action? beforeOurs, Action? beforeRaw)
    {
        var ratios = new List<double>(blocks);
        var oursMs = new List<double>(blocks);
        var rawMs = new List<double>(blocks);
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
            oursMs.Add(o / stepsPerBlock);
            rawMs.Add(r / stepsPerBlock);
        }
        return new Result(Median(ratios), Median(oursMs), Median(rawMs), blocks);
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

    public static double Median(List<double> values)
    {
        var s = new List<double>(values);
        s.Sort();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) * 0.5;
    }
}
