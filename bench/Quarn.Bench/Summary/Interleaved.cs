using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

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

    public readonly record struct Result(double Ratio, double OursMs, double RawMs, int Blocks, double RatioQ1, double RatioQ3, double DiffMs, double DiffQ1, double DiffQ3, Load.Sample Load, double CpuDiffMs = double.NaN, double CpuDiffQ1 = double.NaN, double CpuDiffQ3 = double.NaN, double CpuRatio = double.NaN, double CpuRatioQ1 = double.NaN, double CpuRatioQ3 = double.NaN, double ThreadDiffMs = double.NaN, double ThreadDiffQ1 = double.NaN, double ThreadDiffQ3 = double.NaN)
    {
        /// <summary>The median of the blocks' ratios of the process's CPU time: "1.04x (IQR 1.03-1.06)". On a busy
        /// machine the wall clock also counts the time others' processes held the core; this does not.</summary>
        public string CpuRatioText() => FormattableString.Invariant($"{CpuRatio:0.00}x (IQR {CpuRatioQ1:0.00}-{CpuRatioQ3:0.00})");

        /// <summary>
        /// The difference a step in CPU time of the calling thread alone (the game's main thread: its own work, not the
        /// driver's raster threads), per <paramref name="per"/>: the figure other processes' load disturbs least.
        /// </summary>
        public string ThreadDiffText(double per, string unit = "ms") => FormattableString.Invariant(
            $"{Scaled(ThreadDiffMs / per, unit)} (IQR {Scaled(ThreadDiffQ1 / per, unit)}-{Scaled(ThreadDiffQ3 / per, unit)})");

        /// <summary>The difference a step in CPU time of the whole process (every thread, the driver's included), per <paramref name="per"/>: what other processes' load changes least.</summary>
        public string CpuDiffText(double per, string unit = "ms") => FormattableString.Invariant(
            $"{Scaled(CpuDiffMs / per, unit)} (IQR {Scaled(CpuDiffQ1 / per, unit)}-{Scaled(CpuDiffQ3 / per, unit)})");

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
        var cpuDiffs = new List<double>(blocks);
        var cpuRatios = new List<double>(blocks);
        var threadDiffs = new List<double>(blocks);
        var oursMs = new List<double>(blocks);
        var rawMs = new List<double>(blocks);
        var load = Load.Start();
        for (int b = 0; b < blocks; b++)
        {
            double o, r, co, cr, to, tr;
            if (b % 2 == 0)
            {
                beforeOurs?.Invoke();
                (o, co, to) = Time(ours, stepsPerBlock);
                beforeRaw?.Invoke();
                (r, cr, tr) = Time(raw, stepsPerBlock);
            }
            else
            {
                beforeRaw?.Invoke();
                (r, cr, tr) = Time(raw, stepsPerBlock);
                beforeOurs?.Invoke();
                (o, co, to) = Time(ours, stepsPerBlock);
            }
            cpuDiffs.Add((co - cr) / stepsPerBlock);
            cpuRatios.Add(co / cr);
            threadDiffs.Add((to - tr) / stepsPerBlock);
            ratios.Add(o / r);
            diffs.Add((o - r) / stepsPerBlock);
            oursMs.Add(o / stepsPerBlock);
            rawMs.Add(r / stepsPerBlock);
        }
        return new Result(Median(ratios), Median(oursMs), Median(rawMs), blocks, Quantile(ratios, 0.25), Quantile(ratios, 0.75),
            Median(diffs), Quantile(diffs, 0.25), Quantile(diffs, 0.75), load.End(), Median(cpuDiffs), Quantile(cpuDiffs, 0.25), Quantile(cpuDiffs, 0.75),
            Median(cpuRatios), Quantile(cpuRatios, 0.25), Quantile(cpuRatios, 0.75),
            Median(threadDiffs), Quantile(threadDiffs, 0.25), Quantile(threadDiffs, 0.75));
    }

    /// <summary>Wall time, the process's CPU time and the calling thread's of <paramref name="steps"/> runs, in milliseconds.</summary>
    private static (double Wall, double Cpu, double Thread) Time(Action a, int steps)
    {
        double cpu = ProcessCpuMs();
        double thread = ThreadCpuMs();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            a();
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return (wall, ProcessCpuMs() - cpu, ThreadCpuMs() - thread);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time every thread of this process has used, in milliseconds (NaN where the clock is not there).</summary>
    public static double ProcessCpuMs() => CpuMs(2);

    /// <summary>CPU time the calling thread has used, in milliseconds (NaN where the clock is not there).</summary>
    public static double ThreadCpuMs() => CpuMs(3);

    private static double CpuMs(int clock)
    {
        try
        {
            return ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
        }
        catch (DllNotFoundException)
        {
            return double.NaN;
        }
        catch (EntryPointNotFoundException)
        {
            return double.NaN;
        }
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
