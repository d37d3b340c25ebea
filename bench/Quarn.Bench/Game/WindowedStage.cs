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
/// `--windowed-stage N`: stage 5 drawn in a 540x960 window with N extra enemies (placed as in the headless scaling
/// table: beside the board, out of the camera's view), the body at rest, no frame cap; prints one JSON line with
/// the frame median and mean, managed bytes a frame and the process's peak RSS. `--windowed-scaling` runs it for
/// 0, 10 and 100 in fresh processes (one window each, so RSS is per run) and prints the table.
/// </summary>
public static class WindowedStage
{
    private const int Warm = 120;
    private const int Measured = 300;

    public static int Run(int extra)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 2;
        }
        var host = new DesktopHost();
        if (!host.Open(540, 960, "windowed stage bench"))
        {
            return 2;
        }
        var (w, h, _) = DesktopHost.SurfaceSize();
        var options = BenchGame.Options(DataDirectory.DefaultContentRoot(), null, w, h);
        options.Headless = false;
        var engine = new Engine(options);
        host.Attach(engine);
        Log.MinimumLevel = LogLevel.Warning;
        host.FixedFrameTime = 1.0 / 60.0;
        Application.TargetFrameRate = 0;
        RL.SetTargetFPS(0);
        EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/StageMaster") ?? throw new InvalidOperationException("no catalogue"));
        EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/HUD") ?? throw new InvalidOperationException("no HUD"));
        PlayerDataManagerReference.GetInstance().data.currentStage = 5;
        var view = (StageView)new StageFactory(new StageContext(5)).Instantiate();
        host.Run(3, null);
        ExtraEnemies.Add(frames => host.Run(frames, null), view, extra);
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
            $"{{\"extra\":{extra},\"frameMsMedian\":{Summary.Interleaved.Median(ms):0.000},\"frameMsMean\":{mean:0.000},\"bytesPerFrame\":{(double)bytes / Measured:0.00},\"framesThatAllocated\":{allocating},\"peakMemoryMB\":{peak:0.0}}}"));
        return 0;
    }

    public static int Scaling()
    {
        Console.WriteLine();
        Console.WriteLine("Extra enemies on stage 5, windowed 540x960 (software GL under a virtual display), body at rest:");
        Console.WriteLine("| extra enemies | frame median | frame mean | bytes a frame | peak RSS |");
        Console.WriteLine("|---------------|--------------|------------|---------------|----------|");
        double first = 0;
        foreach (int n in new[] { 0, 10, 100 })
        {
            string last = Child("--windowed-stage", n.ToString(CultureInfo.InvariantCulture), out int exit);
            if (last.Length == 0)
            {
                Console.WriteLine($"| {n,13} | not measured (exit {exit}) |");
                continue;
            }
            using var doc = JsonDocument.Parse(last);
            var r = doc.RootElement;
            if (n == 0)
            {
                first = r.GetProperty("peakMemoryMB").GetDouble();
            }
            Console.WriteLine(FormattableString.Invariant(
                $"| {n,13} | {r.GetProperty("frameMsMedian").GetDouble(),9:0.000} ms | {r.GetProperty("frameMsMean").GetDouble(),7:0.000} ms | {r.GetProperty("bytesPerFrame").GetDouble(),13:0.00} | {r.GetProperty("peakMemoryMB").GetDouble(),5:0} MB |"));
        }
        string raw = Child("--raw-window", null, out _);
        if (raw.Length > 0 && first > 0)
        {
            using var doc = JsonDocument.Parse(raw);
            double rawMB = doc.RootElement.GetProperty("peakMemoryMB").GetDouble();
            Console.WriteLine(FormattableString.Invariant(
                $"Peak RSS against a bare raylib window of the same size in this runtime ({rawMB:0} MB): {first / rawMB:0.00}x (target <= 1.15x)"));
        }
        return 0;
    }

    /// <summary>This program again with <paramref name="mode"/>, in a process of its own; its last JSON line, or "".</summary>
    private static string Child(string mode, string? argument, out int exit)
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
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + mode);
        string last = "";
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith('{'))
            {
                last = line;
            }
        }
        p.WaitForExit();
        exit = p.ExitCode;
        return exit == 0 ? last : "";
    }
}
