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
        double totalMs = 0;
        for (int i = 0; i < frames; i++)
        {
            // Every thread's bytes, not only this one's: work handed to another thread counts too.
            long b0 = GC.GetTotalAllocatedBytes(precise: true);
            long t0 = Stopwatch.GetTimestamp();
            play.Frame();
            double frameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            ms.Add(frameMs);
            totalMs += frameMs;
            long used = GC.GetTotalAllocatedBytes(precise: true) - b0;
            bytes += used;
            if (used > 0)
            {
                allocating++;
            }
        }
        double stepMs = (module.WorldStepSeconds - stepSeconds) * 1000.0;
        return new Figures(frames, Summary.Interleaved.Median(ms), totalMs / frames, (double)bytes / frames, allocating, stepMs / frames);
    }
}
