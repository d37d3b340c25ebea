using System;
using System.Globalization;
using Quarn.Bench.Summary;

namespace Quarn.Bench.Game;

/// <summary>
/// `--headless-scaling`: the headless part of the summary alone, for a quick loop while working on the engine's
/// per-frame cost: the physics ratios, the stage frame with the real lives, and the extra-enemy table with the
/// overhead beyond Jitter2's step. Each figure is taken exactly as the summary takes it.
/// </summary>
public static class HeadlessScaling
{
    public static int Run()
    {
        foreach (var f in PhysicsRatios.Measure())
        {
            Console.WriteLine($"physics step, {f.What}: Kiln / raw: {f.Result.RatioText()}{(f.Note.Length > 0 ? "; " + f.Note : "")}");
        }
        var steady = StageMeasure.Run(5, 0, 60);
        Console.WriteLine(FormattableString.Invariant($"stage frame, headless, real lives: median {steady.MedianMs:0.000} ms, mean {steady.MeanMs:0.000} ms, {steady.BytesPerFrame:0.00} B a frame"));
        Console.WriteLine("| extra enemies | frame median | frame mean | Jitter2 step a frame | beyond the step | overhead |");
        foreach (int n in new[] { 0, 10, 100, 1000, -1000 })
        {
            // The last row: the same thousand kept awake, so that the step simulates them all.
            var f = StageMeasure.Run(5, Math.Abs(n), Math.Abs(n) >= 1000 ? 6 : 20, keepExtraAwake: n < 0);
            double beyond = f.MeanMs - f.WorldStepMsPerFrame;
            string what = n < 0 ? $"{-n} awake" : n.ToString(CultureInfo.InvariantCulture);
            Console.WriteLine(FormattableString.Invariant(
                $"| {what,13} | {f.MedianMs,9:0.000} ms | {f.MeanMs,7:0.000} ms | {f.WorldStepMsPerFrame,17:0.000} ms | {beyond,12:0.000} ms | {beyond / f.WorldStepMsPerFrame * 100,6:0} % |"));
        }
        return 0;
    }
}
