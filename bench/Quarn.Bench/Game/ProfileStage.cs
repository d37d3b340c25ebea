using System;
using System.Diagnostics;

namespace Quarn.Bench.Game;

/// <summary>
/// `--profile-stage N SECONDS [awake]`: steady play of stage 5 with N extra enemies (kept awake if asked) for a
/// while and nothing else, to run under a profiler (perf with DOTNET_PerfMapEnabled=1) and see where a frame goes.
/// </summary>
public static class ProfileStage
{
    /// <summary>
    /// `--profile-physics N SECONDS [raw] [balls]`: one side of a physics ratio suite (Kiln, or the bare library
    /// world) with N bodies, boxes at rest or balls that never stop colliding, stepped for a while.
    /// </summary>
    public static int Physics(int bodies, double seconds, bool raw, bool balls)
    {
        Action step;
        Action cleanup;
        if (balls)
        {
            var suite = new Physics.ContactHeavyBenchmarks { Bodies = bodies };
            suite.Setup();
            step = raw ? suite.RawJitterStep : suite.KilnStep;
            cleanup = suite.Cleanup;
        }
        else
        {
            var suite = new Physics.PhysicsStepBenchmarks { Bodies = bodies };
            suite.Setup();
            step = raw ? suite.RawJitterStep : suite.KilnStep;
            cleanup = suite.Cleanup;
        }
        var t = Stopwatch.StartNew();
        long steps = 0;
        while (t.Elapsed.TotalSeconds < seconds)
        {
            step();
            steps++;
        }
        cleanup();
        Console.WriteLine(FormattableString.Invariant($"{steps} steps, {t.Elapsed.TotalMilliseconds / steps:0.000} ms a step"));
        return 0;
    }

    public static int Run(int extra, double seconds, bool awake)
    {
        using var play = new StagePlay(5, extra, awake);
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
