using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kiln.Physics;
using Quarn.Bench.Summary;

namespace Quarn.Bench.Physics;

/// <summary>
/// `--physics-parts`: where the engine's fixed step spends its time on the game's own stage world, part by part
/// (the sync before the step, the library's step with our contact callbacks inside it, the list of awake bodies,
/// the write-back of their poses, the contact reports, the trigger scan), beside the raw copy's step, in the four
/// worlds of the ratio table. Blocks alternate between the two sides as the ratio does; each part is the median of
/// its blocks, in microseconds a step and as a share of the raw step, so the shares show what the ratio is made of
/// (the clock readings themselves, about eight a step, come on top of the parts). Each world also gets the ratio of
/// the blocks' CPU time on this thread, which a busy machine's other processes change less than the wall clock
/// (they still share the caches), and the ratio of the library's bare step on the game's world to the copy's: what
/// the library itself spends more on the game's world, before anything of ours runs.
/// </summary>
public static class StageWorldParts
{
    private static readonly string[] Names = { "sync before the step", "library step (ours)", "  of which our contact callbacks", "awake list", "write-back", "contact reports", "trigger scan" };

    public static int Run()
    {
        Measure(0, false, 30, 10);
        foreach (var (extra, awake, steps, blocks) in new[] { (0, false, 30, 40), (100, false, 30, 40), (100, true, 20, 40), (1000, true, 5, 30) })
        {
            Measure(extra, awake, steps, blocks, print: true);
        }
        return 0;
    }

    private static void Measure(int extra, bool awake, int steps, int blocks, bool print = false)
    {
        using var w = new StageWorld(extra, awake);
        var module = PhysicsModule.Current;
        w.WarmUp();
        var launch = new StageWorld.Launcher(w);
        var parts = new List<double>[Names.Length + 2];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = new List<double>(blocks);
        }
        var cpuRatios = new List<double>(blocks);
        var bareRatios = new List<double>(blocks);
        var load = Load.Start();
        for (int b = 0; b < blocks; b++)
        {
            double rawCpu = 0;
            if (b % 2 == 1)
            {
                (double r, rawCpu) = Raw(w, launch, steps);
                parts[^1].Add(r);
            }
            launch.Ours();
            var p = new PhysicsModule.StepParts();
            module.Parts = p;
            double cpu0 = ThreadCpuUs();
            long start = Stopwatch.GetTimestamp();
            for (int s = 0; s < steps; s++)
            {
                w.OursStep();
            }
            double whole = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / steps;
            double oursCpu = (ThreadCpuUs() - cpu0) / steps;
            module.Parts = null;
            double per = 1e6 / Stopwatch.Frequency / p.Steps;
            long[] ticks = { p.Sync, p.Library, p.Callbacks, p.Awake, p.WriteBack, p.Dispatch, p.Triggers };
            for (int i = 0; i < ticks.Length; i++)
            {
                parts[i].Add(ticks[i] * per);
            }
            parts[^2].Add(whole);
            if (b % 2 == 0)
            {
                (double r, rawCpu) = Raw(w, launch, steps);
                parts[^1].Add(r);
            }
            cpuRatios.Add(oursCpu / rawCpu);
            // The library's own step on each world, nothing of ours around it (callbacks aside), in turn.
            launch.Ours();
            double bare0 = ThreadCpuUs();
            for (int s = 0; s < steps; s++)
            {
                w.OursBareStep();
            }
            double bare = ThreadCpuUs() - bare0;
            var (_, rawBare) = Raw(w, launch, steps);
            bareRatios.Add(bare / steps / rawBare);
        }
        var l = load.End();
        if (!print)
        {
            return;
        }
        double raw = Interleaved.Median(parts[^1]);
        double ours = Interleaved.Median(parts[^2]);
        string what = extra == 0 ? "stage 5 world, body in flight" : $"stage 5 world + {extra} enemies {(awake ? "awake" : "asleep")}, body in flight";
        Console.WriteLine(FormattableString.Invariant($"{what} ({blocks} blocks of {steps} steps, {l}): raw step {raw:0.00} µs; ours, timed by parts, {ours:0.00} µs ({ours / raw:0.00}x); by this thread's CPU time {Interleaved.Median(cpuRatios):0.00}x (IQR {Interleaved.Quantile(cpuRatios, 0.25):0.00}-{Interleaved.Quantile(cpuRatios, 0.75):0.00}); the library's bare step on the game's world {Interleaved.Median(bareRatios):0.00}x the copy's (IQR {Interleaved.Quantile(bareRatios, 0.25):0.00}-{Interleaved.Quantile(bareRatios, 0.75):0.00})"));
        for (int i = 0; i < Names.Length; i++)
        {
            double m = Interleaved.Median(parts[i]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Names[i],-34} {m,8:0.000} µs (IQR {Interleaved.Quantile(parts[i], 0.25):0.000}-{Interleaved.Quantile(parts[i], 0.75):0.000})  {m / raw,6:0.000} of the raw step"));
        }
    }

    /// <summary>A block of the copy's steps after its launch: wall and CPU microseconds a step.</summary>
    private static (double Wall, double Cpu) Raw(StageWorld w, StageWorld.Launcher launch, int steps)
    {
        launch.Raw();
        double cpu0 = ThreadCpuUs();
        long start = Stopwatch.GetTimestamp();
        for (int s = 0; s < steps; s++)
        {
            w.RawStep();
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / steps;
        return (wall, (ThreadCpuUs() - cpu0) / steps);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time this thread has used, in microseconds.</summary>
    private static double ThreadCpuUs()
    {
        const int ThreadCpuTime = 3;
        return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1e6 + t.Nanoseconds / 1e3 : double.NaN;
    }
}
