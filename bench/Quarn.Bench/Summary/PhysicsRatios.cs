using System.Collections.Generic;
using Quarn.Bench.Physics;

namespace Quarn.Bench.Summary;

/// <summary>
/// The physics step against raw Jitter2 (100 and 1,000 falling boxes, 300 balls that keep colliding), as the
/// summary and `--headless-scaling` both report it. One discarded round on worlds of their own comes first: the
/// figures are then of code the JIT has settled on, as in a long session, while the measured worlds still start
/// from their first step.
/// </summary>
public static class PhysicsRatios
{
    public readonly record struct Figure(string What, Interleaved.Result Result);

    public static List<Figure> Measure()
    {
        Boxes(100);
        Boxes(1000);
        Balls();
        return new List<Figure>
        {
            new("100 boxes", Boxes(100)),
            new("1000 boxes", Boxes(1000)),
            new("300 balls always colliding", Balls()),
        };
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
