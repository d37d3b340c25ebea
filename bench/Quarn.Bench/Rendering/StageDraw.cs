using System;
using Kiln.Raylib;
using Quarn.Bench.Summary;

namespace Quarn.Bench.Rendering;

/// <summary>
/// `--stage-draw [N [in-view|beside [DIR]]]`: Kiln's renderer against the raw raylib loop on stage 5 (N extra enemies
/// beside the board or over it in view),
/// interleaved in blocks of 10 frames, 20 blocks; prints one JSON line with the median block ratio and both frame times.
/// With DIR, a frame of each is written there first (stage-raw.png, stage-kiln.png).
/// </summary>
public static class StageDraw
{
    /// <summary>The interleaved comparison, or null (the reason on stderr) when no window could be opened.</summary>
    public static Interleaved.Result? Measure(int extra, bool inView, out int meshes, string? captureDir = null)
    {
        meshes = 0;
        var draw = new StageDrawBenchmarks { Extra = extra, InView = inView };
        if (!draw.Setup())
        {
            return null;
        }
        try
        {
            if (captureDir != null)
            {
                draw.Capture(System.IO.Path.Combine(captureDir, "stage-raw.png"), System.IO.Path.Combine(captureDir, "stage-kiln.png"));
            }
            // Warm both paths before timing them.
            for (int i = 0; i < 30; i++)
            {
                draw.KilnRenderer();
                draw.RawRaylib();
            }
            meshes = draw.Meshes;
            return Interleaved.Compare(draw.KilnRenderer, draw.RawRaylib, 10, 20);
        }
        finally
        {
            draw.Cleanup();
        }
    }

    public static int Run(int extra, bool inView, string? captureDir)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 2;
        }
        if (Measure(extra, inView, out int meshes, captureDir) is not { } r)
        {
            return 2;
        }
        Console.WriteLine(FormattableString.Invariant(
            $"{{\"extra\":{extra},\"inView\":{(inView ? "true" : "false")},\"meshes\":{meshes},\"ratio\":{r.Ratio:0.000},\"kilnMs\":{r.OursMs:0.000},\"rawMs\":{r.RawMs:0.000},\"blocks\":{r.Blocks}}}"));
        return 0;
    }
}
