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
    /// <summary>Kiln's mesh draw calls in a frame of the last measurement, and its merged board meshes and the renderers they hold.</summary>
    public static int LastDrawCalls { get; private set; }

    public static (int Meshes, int Pieces) LastMerged { get; private set; }

    /// <summary>Triangles Kiln's last measured frame sent to the shadow map and to the picture.</summary>
    public static (int Shadow, int Colour) LastTriangles { get; private set; }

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
            LastDrawCalls = draw.KilnDrawCalls;
            LastMerged = draw.Merged;
            LastTriangles = draw.KilnTriangles;
            return Interleaved.Compare(draw.KilnRenderer, draw.RawRaylib, 10, 20);
        }
        finally
        {
            draw.Cleanup();
        }
    }

    public readonly record struct ReplayFigure(Interleaved.Result Result, string? Missing, int MeshDraws, long DifferingPixels);

    /// <summary>
    /// Kiln's renderer on stage 5 (N extra enemies beside the board or in view) against a replay of its own calls
    /// for the same frame (<see cref="GlRecording"/>): the same draws, uniforms and state changes without the scene
    /// walk, culling and batching that chose them. A frame of each is compared pixel by pixel first (they must be
    /// the same); then interleaved blocks of 10 frames. Null when no window could be opened.
    /// </summary>
    public static ReplayFigure? MeasureReplay(int extra, bool inView, int blocks = 20)
    {
        var draw = new StageDrawBenchmarks { Extra = extra, InView = inView };
        if (!draw.Setup())
        {
            return null;
        }
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarn-replay-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(dir);
        try
        {
            string kiln = System.IO.Path.Combine(dir, "kiln.png");
            string replay = System.IO.Path.Combine(dir, "replay.png");
            draw.KilnRenderer();
            var (missing, meshDraws) = draw.Record(kiln, replay);
            long differ = DifferingPixels(kiln, replay);
            for (int i = 0; i < 30; i++)
            {
                draw.KilnRenderer();
                draw.Replay();
            }
            var r = Interleaved.Compare(draw.KilnRenderer, draw.Replay, 10, blocks);
            return new ReplayFigure(r, missing, meshDraws, differ);
        }
        finally
        {
            draw.Cleanup();
            System.IO.Directory.Delete(dir, true);
        }
    }

    /// <summary>Pixels that differ between two PNGs of the same size (all of them when the sizes differ or one is missing).</summary>
    private static unsafe long DifferingPixels(string a, string b)
    {
        var ia = Raylib_cs.Raylib.LoadImage(a);
        var ib = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            if (ia.Data == null || ib.Data == null || ia.Width != ib.Width || ia.Height != ib.Height || ia.Format != ib.Format)
            {
                return long.MaxValue;
            }
            var ca = Raylib_cs.Raylib.LoadImageColors(ia);
            var cb = Raylib_cs.Raylib.LoadImageColors(ib);
            long n = 0;
            for (int i = 0; i < ia.Width * ia.Height; i++)
            {
                var x = ca[i];
                var y = cb[i];
                if (x.R != y.R || x.G != y.G || x.B != y.B)
                {
                    n++;
                }
            }
            Raylib_cs.Raylib.UnloadImageColors(ca);
            Raylib_cs.Raylib.UnloadImageColors(cb);
            return n;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(ia);
            Raylib_cs.Raylib.UnloadImage(ib);
        }
    }

    /// <summary>
    /// `--board-merge [N [in-view]]`: Kiln's renderer on stage 5 with the board's still pieces merged against the same
    /// renderer drawing them one by one, interleaved in blocks of 10 frames, 30 blocks; one JSON line with the median
    /// block ratio (merged / one by one), both frame times and both frames' mesh draw calls; then the stage is taken away and one more frame drawn,
    /// and it says how many merged meshes were on the GPU before and are after (none should be).
    /// </summary>
    public static int RunMerge(int extra, bool inView)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 2;
        }
        var draw = new StageDrawBenchmarks { Extra = extra, InView = inView };
        if (!draw.Setup())
        {
            return 2;
        }
        try
        {
            draw.KilnRenderer(false);
            int separate = draw.KilnDrawCalls;
            draw.KilnRenderer(true);
            int merged = draw.KilnDrawCalls;
            var pieces = draw.Merged;
            for (int i = 0; i < 30; i++)
            {
                draw.KilnRenderer(true);
                draw.KilnRenderer(false);
            }
            // The switch and its first frame (which rebuilds or lets go of the merged meshes) are not timed.
            var r = Interleaved.Compare(() => draw.KilnRenderer(true), () => draw.KilnRenderer(false), 10, 30, () => draw.KilnRenderer(true), () => draw.KilnRenderer(false));
            var (gpuBefore, gpuAfter) = draw.RemoveStage();
            Console.WriteLine(FormattableString.Invariant(
                $"{{\"extra\":{extra},\"inView\":{(inView ? "true" : "false")},\"ratio\":{r.Ratio:0.000},\"mergedMs\":{r.OursMs:0.000},\"separateMs\":{r.RawMs:0.000},\"mergedDrawCalls\":{merged},\"separateDrawCalls\":{separate},\"mergedMeshes\":{pieces.Meshes},\"mergedPieces\":{pieces.Pieces},\"blocks\":{r.Blocks},\"gpuMeshes\":{gpuBefore},\"gpuMeshesOnceTheStageIsGone\":{gpuAfter}}}"));
            return 0;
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
            $"{{\"extra\":{extra},\"inView\":{(inView ? "true" : "false")},\"meshes\":{meshes},\"ratio\":{r.Ratio:0.000},\"kilnMs\":{r.OursMs:0.000},\"rawMs\":{r.RawMs:0.000},\"blocks\":{r.Blocks},\"kilnDrawCalls\":{LastDrawCalls},\"mergedMeshes\":{LastMerged.Meshes},\"mergedPieces\":{LastMerged.Pieces},\"shadowTriangles\":{LastTriangles.Shadow},\"colourTriangles\":{LastTriangles.Colour}}}"));
        return 0;
    }
}
