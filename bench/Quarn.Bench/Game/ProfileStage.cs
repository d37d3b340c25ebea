using System;
using System.Diagnostics;

namespace Quarn.Bench.Game;

/// <summary>
/// `--profile-stage N SECONDS`: steady play of stage 5 with N extra enemies for a while and nothing else, to run
/// under a profiler (perf with DOTNET_PerfMapEnabled=1) and see where a frame goes.
/// </summary>
public static class ProfileStage
{
    /// <summary>`--profile-physics N SECONDS [raw]`: one side of the physics ratio suite with N boxes (Kiln, or the bare library world), stepped for a while.</summary>
    public static int Physics(int bodies, double seconds, bool raw)
    {
        var suite = new Physics.PhysicsStepBenchmarks { Bodies = bodies };
        suite.Setup();
        var t = Stopwatch.StartNew();
        long steps = 0;
        while (t.Elapsed.TotalSeconds < seconds)
        {
            if (raw)
            {
                suite.RawJitterStep();
            }
            else
            {
                suite.KilnStep();
            }
            steps++;
        }
        suite.Cleanup();
        Console.WriteLine(FormattableString.Invariant($"{steps} steps, {t.Elapsed.TotalMilliseconds / steps:0.000} ms a step"));
        return 0;
    }

    public static int Run(int extra, double seconds)
    {
        using var play = new StagePlay(5, extra);
        var t = Stopwatch.StartNew();
        long frames = 0;
        while (t.Elapsed.TotalSeconds < seconds)
        {
            play.Frame();
            frames++;
        }
        Console.WriteLine(FormattableString.Invariant($"{frames} frames, {t.Elapsed.TotalMilliseconds / frames:0.000} ms a frame"));
        return 0;
    }
}
