using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using Kiln.Physics;
using Quarn.Bench.Summary;

namespace Quarn.Bench.Physics;

/// <summary>
/// `--physics-parts`: where the engine's fixed step spends its time on the game's own stage world, part by part
/// (the sync before the step, the library's step with our contact callbacks inside it, the list of awake bodies,
/// the write-back of their poses, the contact reports, the trigger scan), beside the raw copy's step, in the four
/// worlds of the ratio table. Blocks alternate between the two sides as the ratio does; each part is the median of
/// its blocks, in microseconds a step and as a share of the raw step, so the shares show what the ratio is made of
/// (the clock readings themselves, about eight a step, come on top of the parts).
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
        var launch = new StageWorld.Launcher(w);
        var parts = new List<double>[Names.Length + 2];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = new List<double>(blocks);
        }
        var load = Load.Start();
        for (int b = 0; b < blocks; b++)
        {
            if (b % 2 == 1)
            {
                parts[^1].Add(Raw(w, launch, steps));
            }
            launch.Ours();
            var p = new PhysicsModule.StepParts();
            module.Parts = p;
            long start = Stopwatch.GetTimestamp();
            for (int s = 0; s < steps; s++)
            {
                w.OursStep();
            }
            double whole = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / steps;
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
                parts[^1].Add(Raw(w, launch, steps));
            }
        }
        var l = load.End();
        if (!print)
        {
            return;
        }
        double raw = Interleaved.Median(parts[^1]);
        string what = extra == 0 ? "stage 5 world, body in flight" : $"stage 5 world + {extra} enemies {(awake ? "awake" : "asleep")}, body in flight";
        Console.WriteLine(FormattableString.Invariant($"{what} ({blocks} blocks of {steps} steps, {l}): raw step {raw:0.00} µs; ours, timed by parts, {Interleaved.Median(parts[^2]):0.00} µs ({Interleaved.Median(parts[^2]) / raw:0.00}x)"));
        for (int i = 0; i < Names.Length; i++)
        {
            double m = Interleaved.Median(parts[i]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Names[i],-34} {m,8:0.000} µs (IQR {Interleaved.Quantile(parts[i], 0.25):0.000}-{Interleaved.Quantile(parts[i], 0.75):0.000})  {m / raw,6:0.000} of the raw step"));
        }
    }

    private static double Raw(StageWorld w, StageWorld.Launcher launch, int steps)
    {
        launch.Raw();
        long start = Stopwatch.GetTimestamp();
        for (int s = 0; s < steps; s++)
        {
            w.RawStep();
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / steps;
    }
}
