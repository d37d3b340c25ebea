using System;
using System.Collections.Generic;
using Kiln.Raylib;
using Quarn.Bench.Summary;

namespace Quarn.Bench.Game;

/// <summary>
/// What one more enemy costs a frame, measured in one process: N extra enemies are put into stage 5 once, then
/// taken out of play and put back in turn (inactive: no body, no drawing, no UI), and blocks of frames with them
/// alternate with blocks without them (A B B A A B ...). Each time they come back they are given time to land and
/// fall asleep again (or are kept awake), untimed. The figure is the median of the blocks' differences over N,
/// with its spread. Headless blocks are whole launch cycles of steady play; windowed blocks are whole frames
/// drawn in a 540x960 window under the display there is (software GL under the virtual one).
/// </summary>
public static class EnemyCost
{
    public readonly record struct Figure(string What, int Enemies, Interleaved.Result Result);

    private const int Settle = 90;

    /// <summary>Headless steady play with launches; <paramref name="awake"/> keeps the extra enemies from sleeping.</summary>
    public static Figure Headless(int n, bool awake, int blocks = 16)
    {
        using var play = new StagePlay(5, n, awake);
        for (int i = 0; i < StagePlay.Cycle * 4; i++)
        {
            play.Frame();
        }
        Action<int> step = frames => play.Host.Step(frames);
        var r = Interleaved.Compare(play.Frame, play.Frame, StagePlay.Cycle, blocks,
            () => ExtraEnemies.SetPresent(step, play.Extra, true, awake, Settle),
            () => ExtraEnemies.SetPresent(step, play.Extra, false, awake, Settle));
        return new($"headless, {n} enemies {(awake ? "kept awake" : "asleep")} beside the board", n, r);
    }

    /// <summary>Whole windowed frames, the body at rest; null when no window could be opened.</summary>
    public static Figure? Windowed(int n, bool inView, int framesPerBlock = 20, int blocks = 12)
    {
        if (WindowedStage.Open(n, inView) is not { } opened)
        {
            return null;
        }
        var (host, engine) = opened;
        try
        {
            var extra = WindowedStage.LastExtra;
            Action<int> step = frames => host.Run(frames, null);
            host.Run(60, null);
            Action frame = () => host.Run(1, null);
            var r = Interleaved.Compare(frame, frame, framesPerBlock, blocks,
                () => ExtraEnemies.SetPresent(step, extra, true, false, Settle),
                () => ExtraEnemies.SetPresent(step, extra, false, false, Settle));
            return new($"windowed 540x960, {n} enemies {(inView ? "in view" : "beside the board")}", n, r);
        }
        finally
        {
            engine.Shutdown();
            host.Close();
        }
    }

    /// <summary>`--enemy-cost [windowed [beside] | in-view]`: every figure of this kind (the windowed ones, those beside the board or the one in view alone), one line each.</summary>
    public static int Run(string[] args)
    {
        bool inViewOnly = Array.IndexOf(args, "in-view") > 0;
        bool windowedOnly = inViewOnly || Array.IndexOf(args, "windowed") > 0;
        var figures = windowedOnly ? new List<Figure>() : new List<Figure>
        {
            Headless(100, false),
            Headless(1000, false),
            Headless(100, true),
            Headless(1000, true, 8),
        };
        if (DesktopHost.HasDisplay())
        {
            // `beside`: the enemies beside the board alone (their cost is the renderer's and the UI's bookkeeping); `in-view`: over it alone.
            var windowed = inViewOnly ? new[] { Windowed(100, true) } : Array.IndexOf(args, "beside") > 0 ? new[] { Windowed(1000, false) } : new[] { Windowed(1000, false), Windowed(100, true) };
            foreach (var f in windowed)
            {
                if (f != null)
                {
                    figures.Add(f.Value);
                }
            }
        }
        foreach (var f in figures)
        {
            Console.WriteLine($"cost per extra enemy, {f.What}: {f.Result.DiffText(f.Enemies, "us")}; process CPU {f.Result.CpuDiffText(f.Enemies, "us")}; main thread CPU {f.Result.ThreadDiffText(f.Enemies, "us")} (frame {Interleaved.Ms(f.Result.OursMs)} with, {Interleaved.Ms(f.Result.RawMs)} without)");
        }
        return 0;
    }
}
