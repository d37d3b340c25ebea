using System;
using System.Collections.Generic;
using Quarn.Bench.Physics;

namespace Quarn.Bench.Summary;

/// <summary>
/// The physics step against raw Jitter2, as the summary and `--headless-scaling` both report it: first the game's
/// own stage world with the body in flight (as built, with 100 extra enemies asleep, with 100 and 1,000 kept
/// awake) against a raw copy of it (<see cref="StageWorld"/>), then the synthetic worlds (100 and 1,000 falling
/// boxes, 300 balls that keep colliding). One discarded round comes first: the figures are then of code the JIT
/// has settled on, as in a long session.
/// </summary>
public static class PhysicsRatios
{
    public readonly record struct Figure(string What, Interleaved.Result Result, bool Target, string Note);

    public static List<Figure> Measure()
    {
        Stage(0, false, 10, 5);
        var figures = new List<Figure>
        {
            Stage(0, false, 30, 30),
            Stage(100, false, 30, 30),
            Stage(100, true, 20, 30),
            Stage(1000, true, 5, 20),
        };
        Boxes(100);
        Balls();
        figures.Add(new("100 boxes (synthetic)", Boxes(100), false, ""));
        figures.Add(new("1000 boxes (synthetic)", Boxes(1000), false, ""));
        figures.Add(new("300 balls always colliding (synthetic)", Balls(), false, ""));
        return figures;
    }

    private static Figure Stage(int extra, bool awake, int steps, int blocks)
    {
        using var w = new StageWorld(extra, awake);
        var r = w.Compare(steps, blocks);
        var (oursAwake, rawAwake) = w.Awake;
        int differ = w.Agreement();
        string what = extra == 0 ? "stage 5 world, body in flight" : $"stage 5 world + {extra} enemies {(awake ? "awake" : "asleep")}, body in flight";
        string note = FormattableString.Invariant($"by CPU time {r.CpuRatioText()}; {w.Bodies} bodies, awake {oursAwake}/{rawAwake}, ") + (differ == 0 ? "same result bit for bit" : $"{differ} bodies differ");
        return new(what, r, true, note);
    }

    private static Interleaved.Result Boxes(int n)
    {
        var suite = new PhysicsStepBenchmarks { Bodies = n };
        suite.Setup();
        var r = Interleaved.Compare(suite.KilnStep, suite.RawJitterStep);
        suite.Cleanup();
        return r;
    }

    private static Interleaved.Result Balls()
    {
        var suite = new ContactHeavyBenchmarks { Bodies = 300 };
        suite.Setup();
        var r = Interleaved.Compare(suite.KilnStep, suite.RawJitterStep);
        suite.Cleanup();
        return r;
    }
}
