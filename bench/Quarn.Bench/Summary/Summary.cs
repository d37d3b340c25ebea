using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kiln.Raylib;
using Quarn.Bench.Core;
using Quarn.Bench.Game;
using Quarn.Bench.Physics;
using Quarn.Bench.Rendering;

namespace Quarn.Bench.Summary;

/// <summary>
/// `--summary [--quarn PATH]`: the whole game measured with quick settings and printed as one table, every
/// figure beside its target. The suites run in this process (short runs); start-up, frame percentiles over
/// autoplay and peak memory come from running the `quarn` program itself. Drawing needs a display.
/// </summary>
public static class Summary
{
    private sealed record Row(string What, string Measured, string Target, bool? Ok)
    {
        public override string ToString() => $"{What}: {Measured} (target {Target})";
    }

    public static int Run(string[] args)
    {
        string? quarn = null;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--quarn")
            {
                quarn = args[i + 1];
            }
        }
        quarn ??= FindQuarn();
        var rows = new List<Row>();
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId("quick"))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(NullLogger.Instance)
            .WithOptions(ConfigOptions.DisableLogFile | ConfigOptions.JoinSummary);

        var stage = Reports(BenchmarkRunner.Run<StageFrameBenchmarks>(config)).Single();
        double frameMs = stage.ResultStatistics!.Median / 1e6;
        rows.Add(new("stage frame, headless (median)", Ms(frameMs), "< 0.5 ms", frameMs < 0.5));
        long bytes = stage.GcStats.GetBytesAllocatedPerOperation(stage.BenchmarkCase) ?? -1;
        rows.Add(new("managed bytes per frame, steady play", bytes + " B", "0 B", bytes == 0));

        var physics = Reports(BenchmarkRunner.Run<PhysicsStepBenchmarks>(config)).ToList();
        foreach (var n in physics.Select(r => Param(r, "Bodies")).Distinct())
        {
            var raw = physics.First(r => Param(r, "Bodies") == n && Method(r) == "RawJitterStep");
            var kiln = physics.First(r => Param(r, "Bodies") == n && Method(r) == "KilnStep");
            double ratio = kiln.ResultStatistics!.Median / raw.ResultStatistics!.Median;
            rows.Add(new($"physics step, {n} bodies: Kiln / raw Jitter2",
                $"{Ratio(ratio)} ({Ms(kiln.ResultStatistics.Median / 1e6)} vs {Ms(raw.ResultStatistics.Median / 1e6)})", "<= 1.2x", ratio <= 1.2));
        }

        var core = Reports(BenchmarkRunner.Run<CoreBenchmarks>(config)).ToList();
        var inst = core.First(r => Method(r) == "Instantiate50");
        rows.Add(new("instantiate + destroy a 50-object template", Us(inst.ResultStatistics!.Median / 1e3), "-", null));

        if (DesktopHost.HasDisplay())
        {
            var draw = Reports(BenchmarkRunner.Run<DrawBenchmarks>(config)).ToList();
            var raw = draw.First(r => Method(r) == "RawRaylib");
            var kiln = draw.First(r => Method(r) == "KilnRenderer");
            double ratio = kiln.ResultStatistics!.Median / raw.ResultStatistics!.Median;
            rows.Add(new("drawing 200 lit cubes: Kiln / raw raylib",
                $"{Ratio(ratio)} ({Ms(kiln.ResultStatistics.Median / 1e6)} vs {Ms(raw.ResultStatistics.Median / 1e6)})", "<= 1.3x", ratio <= 1.3));
        }
        else
        {
            rows.Add(new("drawing: Kiln / raw raylib", "skipped (no display)", "<= 1.3x", null));
        }

        if (quarn != null)
        {
            ProgramFigures(quarn, rows);
        }
        else
        {
            rows.Add(new("the quarn program", "not found (build src/Quarn.Desktop -c Release or pass --quarn)", "-", null));
        }

        Print(rows);
        return rows.Any(r => r.Ok == false) ? 1 : 0;
    }

    private static void ProgramFigures(string quarn, List<Row> rows)
    {
        var data = Path.Combine(Path.GetTempPath(), "quarn-summary-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Start-up: a fresh process until the first title frame is done (the splash is the player's own
            // choice to sit through; the main scene is where the title is built).
            var times = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                times.Add(Wall(quarn, $"--headless --scene Main --frames 2 --data-dir {data}", out _));
            }
            double headless = Median(times);
            rows.Add(new("start-up to the first title frame, headless", Ms(headless), "< 1000 ms", headless < 1000));
            if (DesktopHost.HasDisplay())
            {
                times.Clear();
                for (int i = 0; i < 3; i++)
                {
                    times.Add(Wall(quarn, $"--scene Main --frames 2 --size 540x960 --data-dir {data}", out _));
                }
                double windowed = Median(times);
                rows.Add(new("start-up to the first title frame, windowed", Ms(windowed), "< 1000 ms", windowed < 1000));
            }

            Wall(quarn, $"--headless --autoplay --stats --frames 20000 --data-dir {data}-play", out var stats);
            using var doc = JsonDocument.Parse(stats.Trim().Split('\n').Last());
            var r = doc.RootElement;
            double med = r.GetProperty("frameMsMedian").GetDouble();
            double p99 = r.GetProperty("frameMsP99").GetDouble();
            double peak = r.GetProperty("peakMemoryMB").GetDouble();
            rows.Add(new("autoplay frame, headless (median / p99, 20000 frames)", $"{Ms(med)} / {Ms(p99)}", "< 0.5 ms median", med < 0.5));
            rows.Add(new("peak memory, headless autoplay", $"{peak.ToString("0.0", CultureInfo.InvariantCulture)} MB", "< 200 MB", peak < 200));
            if (DesktopHost.HasDisplay())
            {
                Wall(quarn, $"--autoplay --stats --frames 600 --size 540x960 --data-dir {data}-win", out var wstats);
                using var wdoc = JsonDocument.Parse(wstats.Trim().Split('\n').Last());
                double wpeak = wdoc.RootElement.GetProperty("peakMemoryMB").GetDouble();
                rows.Add(new("peak memory, windowed autoplay (software GL)", $"{wpeak.ToString("0.0", CultureInfo.InvariantCulture)} MB", "< 200 MB", wpeak < 200));
            }
        }
        finally
        {
            foreach (var d in new[] { data, data + "-play", data + "-win" })
            {
                if (Directory.Exists(d))
                {
                    Directory.Delete(d, true);
                }
            }
        }
    }

    private static double Wall(string program, string arguments, out string stdout)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            psi.ArgumentList.Add(a);
        }
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + program);
        var errTask = p.StandardError.ReadToEndAsync();
        stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        watch.Stop();
        _ = errTask.Result;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {arguments} exited {p.ExitCode}");
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    private static string? FindQuarn()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Quarn.Desktop", "bin", "Release", "net10.0", "quarn");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private static IEnumerable<BenchmarkReport> Reports(BenchmarkDotNet.Reports.Summary s) =>
        s.Reports.Where(r => r.ResultStatistics != null);

    private static string Method(BenchmarkReport r) => r.BenchmarkCase.Descriptor.WorkloadMethod.Name;

    private static string Param(BenchmarkReport r, string name) =>
        Convert.ToString(r.BenchmarkCase.Parameters[name], CultureInfo.InvariantCulture) ?? "";

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    private static string Ms(double ms) => ms.ToString(ms < 10 ? "0.000" : "0", CultureInfo.InvariantCulture) + " ms";

    private static string Us(double us) => us.ToString("0.0", CultureInfo.InvariantCulture) + " us";

    private static string Ratio(double r) => r.ToString("0.00", CultureInfo.InvariantCulture) + "x";

    private static void Print(List<Row> rows)
    {
        int w1 = Math.Max(6, rows.Max(r => r.What.Length));
        int w2 = Math.Max(8, rows.Max(r => r.Measured.Length));
        int w3 = Math.Max(6, rows.Max(r => r.Target.Length));
        Console.WriteLine();
        Console.WriteLine($"| {"figure".PadRight(w1)} | {"measured".PadRight(w2)} | {"target".PadRight(w3)} | ok  |");
        Console.WriteLine($"|{new string('-', w1 + 2)}|{new string('-', w2 + 2)}|{new string('-', w3 + 2)}|-----|");
        foreach (var r in rows)
        {
            string ok = r.Ok switch { true => "yes", false => "NO ", null => " - " };
            Console.WriteLine($"| {r.What.PadRight(w1)} | {r.Measured.PadRight(w2)} | {r.Target.PadRight(w3)} | {ok} |");
        }
    }
}
