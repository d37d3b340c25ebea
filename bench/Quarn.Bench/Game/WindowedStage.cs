using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Kiln;
using Kiln.Raylib;
using Project;
using Project.Game.Stage;
using Project.Game.Stage.View;
using RL = Raylib_cs.Raylib;

namespace Quarn.Bench.Game;

/// <summary>
/// `--windowed-stage N [in-view]`: stage 5 drawn in a 540x960 window with N extra enemies (placed as in the headless
/// scaling table: beside the board, out of the camera's view; with `in-view`, over the board where the camera sees
/// them), the body at rest, no frame cap; prints one JSON line with the frame median and mean, managed bytes a frame
/// and the process's peak RSS. `--windowed-scaling` runs it for 0, 10 and 100, beside and in view, in fresh
/// processes (one window each, so RSS is per run) and prints the table with the cost of one more enemy.
/// </summary>
public static class WindowedStage
{
    private const int Warm = 120;
    private const int Measured = 300;

    /// <summary>False to draw the board's still pieces one by one (the renderer's merge off), for before/after figures.</summary>
    public static bool MergeBoard { get; set; } = true;

    /// <summary>The extra enemies the last <see cref="Open"/> put in.</summary>
    public static List<SceneObject> LastExtra { get; private set; } = new();

    public static int Run(int extra, bool inView = false)
    {
        var opened = Open(extra, inView);
        if (opened == null)
        {
            return 2;
        }
        var (host, engine) = opened.Value;
        host.Run(Warm, null);

        var ms = new List<double>(Measured);
        long bytes = 0;
        int allocating = 0;
        long t0 = 0;
        long b0 = 0;
        host.BeforeFrame = () =>
        {
            b0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
        };
        host.AfterFrame = () =>
        {
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            long used = GC.GetAllocatedBytesForCurrentThread() - b0;
            bytes += used;
            allocating += used > 0 ? 1 : 0;
        };
        long total = Stopwatch.GetTimestamp();
        host.Run(Measured, null);
        double mean = Stopwatch.GetElapsedTime(total).TotalMilliseconds / Measured;
        host.BeforeFrame = null;
        host.AfterFrame = null;
        double peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        engine.Shutdown();
        host.Close();
        Console.WriteLine(FormattableString.Invariant(
            $"{{\"extra\":{extra},\"inView\":{(inView ? "true" : "false")},\"frameMsMedian\":{Summary.Interleaved.Median(ms):0.000},\"frameMsMean\":{mean:0.000},\"bytesPerFrame\":{(double)bytes / Measured:0.00},\"framesThatAllocated\":{allocating},\"peakMemoryMB\":{peak:0.0}}}"));
        return 0;
    }

    /// <summary>
    /// A 540x960 game window with an engine attached to its drawing surface, warnings only, frames of a fixed
    /// 1/60 s; null (the reason on stderr) when there is no window to be had.
    /// </summary>
    public static (DesktopHost Host, Engine Engine)? GameWindow(string title)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return null;
        }
        var host = new DesktopHost();
        if (!host.Open(540, 960, title))
        {
            return null;
        }
        var (w, h, _) = DesktopHost.SurfaceSize();
        var options = BenchGame.Options(DataDirectory.DefaultContentRoot(), null, w, h);
        options.Headless = false;
        var engine = new Engine(options);
        host.Attach(engine);
        Log.MinimumLevel = LogLevel.Warning;
        host.FixedFrameTime = 1.0 / 60.0;
        return (host, engine);
    }

    /// <summary>
    /// A 540x960 window showing stage 5 with <paramref name="extra"/> more enemies settled beside the board (or, with
    /// <paramref name="inView"/>, a metre apart in the air over it, where the camera sees them), frames uncapped and
    /// of a fixed 1/60 s; null (the reason on stderr) when there is no window to be had.
    /// </summary>
    public static (DesktopHost Host, Engine Engine)? Open(int extra, bool inView = false)
    {
        var window = GameWindow("windowed stage bench");
        if (window == null)
        {
            return null;
        }
        var (host, engine) = window.Value;
        host.Renderer.MergeStill = MergeBoard;
        Application.TargetFrameRate = 0;
        RL.SetTargetFPS(0);
        EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/StageMaster") ?? throw new InvalidOperationException("no catalogue"));
        EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/HUD") ?? throw new InvalidOperationException("no HUD"));
        PlayerDataManagerReference.GetInstance().data.currentStage = 5;
        var view = (StageView)new StageFactory(new StageContext(5)).Instantiate();
        host.Run(3, null);
        if (inView)
        {
            float extent = (float)Math.Ceiling(Math.Sqrt(extra));
            LastExtra = ExtraEnemies.Add(frames => host.Run(frames, null), view, extra, new System.Numerics.Vector3(-extent * 0.5f, 3f, -extent * 0.5f), 1f);
        }
        else
        {
            LastExtra = ExtraEnemies.Add(frames => host.Run(frames, null), view, extra);
        }
        return (host, engine);
    }

    public static int Scaling()
    {
        Console.WriteLine();
        Console.WriteLine("Extra enemies on stage 5, windowed 540x960 (software GL under a virtual display), body at rest:");
        Console.WriteLine("| extra enemies | where            | frame median | frame mean | bytes a frame | peak RSS |");
        Console.WriteLine("|---------------|------------------|--------------|------------|---------------|----------|");
        var medians = new Dictionary<(int, bool), double>();
        foreach (var (n, inView) in new[] { (0, false), (10, false), (100, false), (10, true), (100, true) })
        {
            string last = Child("--windowed-stage", n.ToString(CultureInfo.InvariantCulture), inView, out int exit);
            string where = n == 0 ? "-" : inView ? "in view" : "beside the board";
            if (last.Length == 0)
            {
                Console.WriteLine($"| {n,13} | {where,-16} | not measured (exit {exit}) |");
                continue;
            }
            using var doc = JsonDocument.Parse(last);
            var r = doc.RootElement;
            medians[(n, inView)] = r.GetProperty("frameMsMedian").GetDouble();
            Console.WriteLine(FormattableString.Invariant(
                $"| {n,13} | {where,-16} | {r.GetProperty("frameMsMedian").GetDouble(),9:0.000} ms | {r.GetProperty("frameMsMean").GetDouble(),7:0.000} ms | {r.GetProperty("bytesPerFrame").GetDouble(),13:0.00} | {r.GetProperty("peakMemoryMB").GetDouble(),5:0} MB |"));
        }
        foreach (bool inView in new[] { false, true })
        {
            if (medians.TryGetValue((0, false), out double none) && medians.TryGetValue((100, inView), out double hundred))
            {
                Console.WriteLine(FormattableString.Invariant(
                    $"Cost per extra enemy {(inView ? "in view" : "beside the board")}: {(hundred - none) / 100:0.000} ms (frame median at 100 less at 0, over 100; target <= 0.3 ms)"));
            }
        }
        // The peak RSS against a bare raylib program showing the same scene: --windowed-figures.
        return 0;
    }

    /// <summary>
    /// What one more enemy costs a windowed frame: fresh processes with none and with 100 extra enemies, in turn,
    /// <paramref name="runs"/> of each; the difference of the medians of their frame medians, over 100. NaN when a run failed.
    /// </summary>
    public static double CostPerEnemyMs(bool inView, int runs)
    {
        var none = new List<double>();
        var hundred = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            foreach (var (n, list) in new[] { (0, none), (100, hundred) })
            {
                string last = Child("--windowed-stage", n.ToString(CultureInfo.InvariantCulture), inView && n > 0, out _);
                if (last.Length == 0)
                {
                    return double.NaN;
                }
                using var doc = JsonDocument.Parse(last);
                list.Add(doc.RootElement.GetProperty("frameMsMedian").GetDouble());
            }
        }
        return (Summary.Interleaved.Median(hundred) - Summary.Interleaved.Median(none)) / 100.0;
    }

    /// <summary>This program again with <paramref name="mode"/>, in a process of its own; its last JSON line, or "".</summary>
    private static string Child(string mode, string? argument, bool inView, out int exit)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(WindowedStage).Assembly.Location);
        }
        psi.ArgumentList.Add(mode);
        if (argument != null)
        {
            psi.ArgumentList.Add(argument);
        }
        if (inView)
        {
            psi.ArgumentList.Add("in-view");
        }
        string last = Summary.ChildOutput.LastJsonLine(psi, out exit);
        return exit == 0 ? last : "";
    }
}
