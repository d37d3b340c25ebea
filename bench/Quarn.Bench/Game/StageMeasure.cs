using System;
using System.Collections.Generic;
using System.Diagnostics;
using Kiln.Physics;

namespace Quarn.Bench.Game;

/// <summary>Steady play of a stage measured frame by frame: time, managed bytes, and the library's share of it.</summary>
public static class StageMeasure
{
    public readonly record struct Figures(int Frames, double MedianMs, double MeanMs, double BytesPerFrame, int FramesThatAllocated, double WorldStepMsPerFrame);

    /// <summary>Measures <paramref name="cycles"/> launch cycles; <paramref name="keepExtraAwake"/> as in ExtraEnemies.Add.</summary>
    public static Figures Run(int stage, int extraEnemies, int cycles, bool keepExtraAwake = false)
    {
        using var play = new StagePlay(stage, extraEnemies, keepExtraAwake);
        // Warm up in whole launch cycles, for a second at least, so that the JIT has settled on its final code.
        long warm = Stopwatch.GetTimestamp();
        for (int c = 0; c < 4 || Stopwatch.GetElapsedTime(warm).TotalSeconds < 1.0; c++)
        {
            for (int i = 0; i < StagePlay.Cycle; i++)
            {
                play.Frame();
            }
        }
        var module = PhysicsModule.Current;
        int frames = StagePlay.Cycle * cycles;
        var ms = new List<double>(frames);
        long bytes = 0;
        int allocating = 0;
        double stepSeconds = module.WorldStepSeconds;
        long total = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            play.Frame();
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            long used = GC.GetAllocatedBytesForCurrentThread() - b0;
            bytes += used;
            if (used > 0)
            {
                allocating++;
            }
        }
        double totalMs = Stopwatch.GetElapsedTime(total).TotalMilliseconds;
        double stepMs = (module.WorldStepSeconds - stepSeconds) * 1000.0;
        return new Figures(frames, Summary.Interleaved.Median(ms), totalMs / frames, (double)bytes / frames, allocating, stepMs / frames);
    }
}
