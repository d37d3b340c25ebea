/*
 * Measures one figure after another, gathers each as a row, and prints them all at the end, so an
 * exception on the way leaves no table. Suites in this process are timed directly. Figures from
 * other processes are read from a file written beforehand, come from WindowedStage, or are parsed
 * by ProgramFigures from the last output line of the quarn program. The headless scaling results
 * are kept in a list of their own, because they feed both the overhead rows and the second table.
 * The exit code is 1 when some row missed its target.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using Kiln.Raylib;
using Quarn.Bench.Game;
using Quarn.Bench.Rendering;

namespace Quarn.Bench.Summary;

/// <summary>
/// `--summary [--quarn PATH]`: the whole game measured and printed as one table, every target beside its figure
/// and "met", "NOT MET" or "not measured". Suites that compare us with the bare libraries run interleaved in this
/// process (<see cref="Interleaved"/>); start-up, autoplay and memory come from running the `quarn` program
/// itself. Windowed figures need a display. A second table gives the cost of extra enemies.
/// </summary>
public static class Summary
{
    /// <summary>
    /// Ok is true or false only when a figure was held against a target. Null covers both a row
    /// without a target and one that could not be measured, and Print tells these apart by the text
    /// of Measured.
    /// </summary>
    private sealed record Row(string What, string Measured, string Target, bool? Ok);

    /// <summary>
    /// Print looks for this text at the start of Measured, so a row for a missing figure must begin
    /// with it; a reason may follow.
    /// </summary>
    private static readonly string NotMeasured = "not measured";

    public static int Run(string[] args)
    {
        string? quarn = null;
        string? windowedFile = null;
        // Stops one short of the end because each switch takes the argument after it. A switch
        // that comes last has no value and is ignored, and a repeated one keeps its last value.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--quarn")
            {
                quarn = args[i + 1];
            }
            else if (args[i] == "--windowed-figures")
            {
                windowedFile = args[i + 1];
            }
        }
        // Measured beforehand in processes of their own (bench/run runs --windowed-figures first).
        var windowed = WindowedFigures.Read(windowedFile);
        // A path given on the command line wins and is not checked here; only without one is the
        // build output searched.
        quarn ??= FindQuarn();
        var rows = new List<Row>();
        bool display = DesktopHost.HasDisplay();

        foreach (var f in PhysicsRatios.Measure())
        {
            rows.Add(Ratio($"physics step, {f.What}: Kiln / raw Jitter2", f.Result, 1.1));
        }

        // Steady play after the physics suites: by then the JIT has settled on the code a long session runs.
        var steady = StageMeasure.Run(5, 0, 60);
        rows.Add(new("stage frame, headless, real lives (median)", Ms(steady.MedianMs), "<= 0.25 ms", steady.MedianMs <= 0.25));
        rows.Add(new("managed bytes per frame, steady play, headless",
            $"{steady.BytesPerFrame.ToString("0.00", CultureInfo.InvariantCulture)} B ({steady.FramesThatAllocated} of {steady.Frames} frames)", "0 B", steady.BytesPerFrame == 0));
        // Read from the file of earlier figures, not measured now, and placed here to stand beside
        // its headless counterpart.
        rows.Add(WindowedBytesRow(windowed));
        double setUp = StagePlay.SetUpKB(5);
        rows.Add(new("managed KB per stage set-up (stage 5, warm)", setUp.ToString("0", CultureInfo.InvariantCulture) + " KB", "-", null));

        if (display)
        {
            // Measure can still return null with a display present, when the window does not open;
            // the row then says not measured and has no verdict.
            var stage = StageDraw.Measure(0, false, out int meshes);
            rows.Add(stage is { } st
                ? new($"drawing stage 5 ({meshes} meshes, shadow map, no UI): Kiln / raw raylib loop", $"{RatioText(st.Ratio)} ({Ms(st.OursMs)} vs {Ms(st.RawMs)}, {st.Blocks} blocks)", "<= 1.2x", st.Ratio <= 1.2)
                : new("drawing stage 5: Kiln / raw raylib loop", NotMeasured + " (no window)", "<= 1.2x", null));
            // Reuses meshes, which is harmless to the row above: its text was formatted with the
            // first count before this call overwrote it.
            var crowd = StageDraw.Measure(100, true, out meshes);
            rows.Add(crowd is { } cr
                ? new($"drawing stage 5 with 100 more enemies in view ({meshes} meshes): Kiln / raw raylib loop", $"{RatioText(cr.Ratio)} ({Ms(cr.OursMs)} vs {Ms(cr.RawMs)}, {cr.Blocks} blocks)", "-", null)
                : new("drawing stage 5 with 100 more enemies in view: Kiln / raw raylib loop", NotMeasured + " (no window)", "-", null));
        }
        else
        {
            rows.Add(new("drawing the stage: Kiln / raw raylib loop", NotMeasured + " (no display)", "<= 1.2x", null));
        }
        if (display)
        {
            // Drives the BenchmarkDotNet suite by hand, so Setup and Cleanup must be called here.
            // With 5 frames a block and 20 blocks, each side draws 100 frames.
            var draw = new DrawBenchmarks();
            draw.Setup();
            var r = Interleaved.Compare(draw.KilnRenderer, draw.RawRaylib, 5, 20);
            draw.Cleanup();
            rows.Add(new("drawing 200 lit cubes: Kiln / raw raylib (not the stage)",
                $"{RatioText(r.Ratio)} ({Ms(r.OursMs)} vs {Ms(r.RawMs)}, {r.Blocks} blocks)", "-", null));
        }

        var scaling = new List<(string n, StageMeasure.Figures f)>();
        // The run with 1000 enemies gets 6 as its last argument, the same as the awake run after
        // the loop, so the two differ only in whether the enemies are kept awake.
        foreach (int n in new[] { 0, 10, 100, 1000 })
        {
            scaling.Add((n.ToString(CultureInfo.InvariantCulture), StageMeasure.Run(5, n, n >= 1000 ? 6 : 20)));
        }
        // Resting enemies sleep and their step costs next to nothing: the same thousand kept awake show the
        // engine's work around a step that simulates them all.
        scaling.Add(("1000 awake", StageMeasure.Run(5, 1000, 6, keepExtraAwake: true)));
        // Counts from the end of the list: the last entry is the awake run and the one before it
        // the 1000 at rest. An entry added after them would shift both labels onto the wrong
        // figures.
        foreach (var (big, what) in new[] { (scaling[^2].f, "at rest (asleep)"), (scaling[^1].f, "kept awake") })
        {
            // The share of a frame spent outside the physics step, relative to the step. A mean of
            // 5 ms with 4 ms in the step gives 0.25, shown as 25 %. The verdict takes the
            // unrounded value, so 0.304 is shown as 30 % and is still NOT MET.
            double overhead = (big.MeanMs - big.WorldStepMsPerFrame) / big.WorldStepMsPerFrame;
            rows.Add(new($"engine overhead beyond Jitter2's step, 1000 extra enemies {what}, headless",
                $"{(overhead * 100).ToString("0", CultureInfo.InvariantCulture)} % ({Ms(big.MeanMs)} a frame, {Ms(big.WorldStepMsPerFrame)} in the step)", "<= 30 %", overhead <= 0.30));
        }
        if (display)
        {
            // Fresh processes, two of each: with none and with 100 extra enemies, beside the board and in view.
            double beside = WindowedStage.CostPerEnemyMs(false, 2);
            double inView = WindowedStage.CostPerEnemyMs(true, 2);
            // NaN stands for no figure and has to be caught first: NaN <= 0.3 is false, which
            // would turn a missing measurement into a missed target and a failing exit code.
            rows.Add(new("windowed cost per extra enemy in view (software GL, 100 enemies)", double.IsNaN(inView) ? NotMeasured : Ms(inView), "<= 0.3 ms", double.IsNaN(inView) ? null : inView <= 0.3));
            rows.Add(new("windowed cost per extra enemy beside the board (software GL, 100 enemies)", double.IsNaN(beside) ? NotMeasured : Ms(beside), "<= 0.3 ms", double.IsNaN(beside) ? null : beside <= 0.3));
        }
        else
        {
            rows.Add(new("windowed cost per extra enemy (software GL)", NotMeasured + " (no display)", "<= 0.3 ms", null));
        }

        if (quarn != null)
        {
            ProgramFigures(quarn, rows, display, windowed);
        }
        else
        {
            // Null as the verdict keeps a missing program from failing the summary. The text does
            // not start with NotMeasured, so the result column shows a dash.
            rows.Add(new("the quarn program", "not found (build src/Quarn.Desktop -c Release or pass --quarn)", "-", null));
        }

        Print(rows);
        PrintScaling(scaling);
        // Rows with a null verdict do not count, so a run without a display can still exit with 0.
        return rows.Any(r => r.Ok == false) ? 1 : 0;
    }

    /// <summary>
    /// The verdict compares the unrounded ratio, so 1.104 against 1.1 is printed as 1.10x and is
    /// NOT MET. The target's format keeps one decimal and adds a second only when needed: 1.1x,
    /// 1.15x.
    /// </summary>
    private static Row Ratio(string what, Interleaved.Result r, double target) =>
        new(what, $"{RatioText(r.Ratio)} ({Ms(r.OursMs)} vs {Ms(r.RawMs)}, {r.Blocks} blocks)", $"<= {target.ToString("0.0#", CultureInfo.InvariantCulture)}x", r.Ratio <= target);

    /// <summary>
    /// Both no file and a NaN in it count as not measured. The target is exactly zero, so a single
    /// allocating frame misses it even if the mean rounds to 0.00.
    /// </summary>
    private static Row WindowedBytesRow(WindowedFigures.Figures? w) =>
        w == null || double.IsNaN(w.BytesPerFrame)
            ? new("managed bytes per frame, steady play, windowed", NotMeasured + " (run --windowed-figures first)", "0 B", null)
            : new("managed bytes per frame, steady play, windowed (stage 5 at rest)",
                $"{w.BytesPerFrame.ToString("0.00", CultureInfo.InvariantCulture)} B ({w.FramesThatAllocated} of {w.Frames} frames)", "0 B", w.BytesPerFrame == 0);

    private static Row WindowedMemoryRow(WindowedFigures.Figures? w)
    {
        const string What = "windowed peak RSS, quarn on stage 5 / a bare raylib program showing the same scene";
        if (w == null || double.IsNaN(w.QuarnPeakMB) || double.IsNaN(w.RawPeakMB))
        {
            return new(What, NotMeasured + " (run --windowed-figures first)", "<= 1.15x", null);
        }
        // With 220 MB against 200 MB this is 1.10 and met; 240 MB would give 1.20 and miss.
        double ratio = w.QuarnPeakMB / w.RawPeakMB;
        return new(What + $" (medians of {w.Runs})",
            FormattableString.Invariant($"{RatioText(ratio)} ({w.QuarnPeakMB:0.0} MB vs {w.RawPeakMB:0.0} MB)"), "<= 1.15x", ratio <= 1.15);
    }

    /// <summary>
    /// Runs the program for start-up and then for autoplay, adding rows as it goes. A run that
    /// fails or reports no title frame throws out of here, past the clean-up in finally, and ends
    /// the summary.
    /// </summary>
    private static void ProgramFigures(string quarn, List<Row> rows, bool display, WindowedFigures.Figures? measuredWindowed)
    {
        // The start-up runs share this directory, while autoplay gets its own with the suffix
        // -play, so it does not begin with what they left there.
        var data = Path.Combine(Path.GetTempPath(), "quarn-summary-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Start-up: the program's own clock from the process start to the first frame that showed the title
            // (drawn and presented, in a window); the splash is skipped, the main scene is where the title is.
            double headless = FirstTitle(quarn, $"--headless --scene Main --frames 30 --stats --data-dir {data}", 10);
            rows.Add(new("first title frame, headless (median of 10)", Ms(headless), "<= 250 ms", headless <= 250));
            if (display)
            {
                double windowed = FirstTitle(quarn, $"--scene Main --frames 30 --stats --size 540x960 --data-dir {data}", 10);
                rows.Add(new("first title frame, windowed under a virtual display (median of 10)", Ms(windowed), "<= 500 ms", windowed <= 500));
            }
            else
            {
                rows.Add(new("first title frame, windowed", NotMeasured + " (no display)", "<= 500 ms", null));
            }

            Run(quarn, $"--headless --autoplay --stats --frames 20000 --data-dir {data}-play", out var stats);
            // The report is the last line of the output. Trim comes first because a closing
            // newline would otherwise make the last piece empty. The document has to stay open
            // while r is read.
            using var doc = JsonDocument.Parse(stats.Trim().Split('\n').Last());
            var r = doc.RootElement;
            double bytes = r.GetProperty("bytesPerFrame").GetDouble();
            double med = r.GetProperty("frameMsMedian").GetDouble();
            double p99 = r.GetProperty("frameMsP99").GetDouble();
            double peak = r.GetProperty("peakMemoryMB").GetDouble();
            rows.Add(new("autoplay, headless: mean managed bytes per frame (20000 frames, set-ups included)", $"{bytes.ToString("0", CultureInfo.InvariantCulture)} B", "<= 100 B", bytes <= 100));
            // This property may be absent and then its row is left out, while the ones read above
            // are required and throw when missing. If it is there, bootKB must be too.
            if (r.TryGetProperty("bytesPerFrameAfterBoot", out var afterBoot))
            {
                // The same frames without the boot (the main scene's load and the first stage), which no later play repeats.
                rows.Add(new("  the same without the boot", $"{afterBoot.GetDouble().ToString("0", CultureInfo.InvariantCulture)} B (boot {r.GetProperty("bootKB").GetDouble().ToString("0", CultureInfo.InvariantCulture)} KB)", "-", null));
            }
            rows.Add(new("autoplay frame, headless (median / p99)", $"{Ms(med)} / {Ms(p99)}", "-", null));
            rows.Add(new("peak RSS, headless autoplay", $"{peak.ToString("0.0", CultureInfo.InvariantCulture)} MB", "-", null));
            // Uses only the figures measured beforehand, yet appears only when the program was
            // found, since this method is not called otherwise.
            rows.Add(WindowedMemoryRow(measuredWindowed));
        }
        finally
        {
            foreach (var d in new[] { data, data + "-play" })
            {
                // A run that failed early may not have made its directory. Deleting a missing one
                // would throw from finally and hide the first error.
                if (Directory.Exists(d))
                {
                    Directory.Delete(d, true);
                }
            }
        }
    }

    /// <summary>
    /// Starts a new process for each run, so each time is a full start-up. With 10 runs the median
    /// is the mean of the fifth and sixth times in order.
    /// </summary>
    private static double FirstTitle(string quarn, string arguments, int runs)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            Run(quarn, arguments, out var stdout);
            using var doc = JsonDocument.Parse(stdout.Trim().Split('\n').Last());
            // An absent figure is an error, not a skipped sample: leaving it out would give a
            // median of fewer runs than the row claims.
            if (!doc.RootElement.TryGetProperty("firstTitleFrameMs", out var ms))
            {
                throw new InvalidOperationException($"{quarn} {arguments}: no title frame was reported");
            }
            times.Add(ms.GetDouble());
        }
        return Interleaved.Median(times);
    }

    /// <summary>
    /// Waits for the program to end and returns all it wrote to standard output; an exit code other
    /// than 0 throws.
    /// </summary>
    private static void Run(string program, string arguments, out string stdout)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Splits on spaces with no regard for quotes, so no single argument in the string may
        // contain a space.
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + program);
        // Both streams are redirected, so error output is drained in the background. Otherwise a
        // child that filled that pipe would block, and the read of standard output below would not
        // end.
        var errTask = p.StandardError.ReadToEndAsync();
        stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Lets the background read finish before the process object is disposed.
        _ = errTask.Result;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {arguments} exited {p.ExitCode}");
        }
    }

    private static string? FindQuarn()
    {
        // Climbs from the folder of the running program to the root and takes the first match.
        // From /repo/bench/Quarn.Bench/bin/Release/net10.0 it finds the build under /repo/src.
        // Null means no folder on the way up holds one.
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

    /// <summary>
    /// Three decimals below 10 and none from there on: 0.2456 becomes 0.246 ms and 312.4 becomes
    /// 312 ms.
    /// </summary>
    private static string Ms(double ms) => ms.ToString(ms < 10 ? "0.000" : "0", CultureInfo.InvariantCulture) + " ms";

    private static string RatioText(double r) => r.ToString("0.00", CultureInfo.InvariantCulture) + "x";

    private static void Print(List<Row> rows)
    {
        // The minimum widths are the lengths of the headings, so a column of short values still
        // fits its title. Max throws on an empty list, so at least one row is needed.
        int w1 = Math.Max(6, rows.Max(r => r.What.Length));
        int w2 = Math.Max(8, rows.Max(r => r.Measured.Length));
        int w3 = Math.Max(6, rows.Max(r => r.Target.Length));
        Console.WriteLine();
        Console.WriteLine($"| {"figure".PadRight(w1)} | {"measured".PadRight(w2)} | {"target".PadRight(w3)} | result       |");
        Console.WriteLine($"|{new string('-', w1 + 2)}|{new string('-', w2 + 2)}|{new string('-', w3 + 2)}|--------------|");
        foreach (var r in rows)
        {
            // The guarded null case has to come before the plain one, which would otherwise take
            // the unmeasured rows too.
            string ok = r.Ok switch
            {
                true => "met",
                false => "NOT MET",
                null when r.Measured.StartsWith(NotMeasured, StringComparison.Ordinal) => NotMeasured,
                null => "-",
            };
            // The result column is padded to 12, the length of its longest text, not measured.
            Console.WriteLine($"| {r.What.PadRight(w1)} | {r.Measured.PadRight(w2)} | {r.Target.PadRight(w3)} | {ok.PadRight(12)} |");
        }
    }

    private static void PrintScaling(List<(string n, StageMeasure.Figures f)> scaling)
    {
        Console.WriteLine();
        Console.WriteLine("Extra enemies on stage 5, headless, steady play with launches:");
        Console.WriteLine("| extra enemies | frame median | frame mean | Jitter2 step a frame | beyond the step | bytes a frame |");
        Console.WriteLine("|---------------|--------------|------------|----------------------|-----------------|---------------|");
        foreach (var (n, f) in scaling)
        {
            // Taken from the mean and not the median, because the step's time is also an average
            // per frame and only averages can be subtracted like this.
            double beyond = f.MeanMs - f.WorldStepMsPerFrame;
            // The numbers after the commas right-align each value to the width of its heading
            // above, so a changed heading needs its width changed here.
            Console.WriteLine(FormattableString.Invariant(
                $"| {n,13} | {Ms(f.MedianMs),12} | {Ms(f.MeanMs),10} | {Ms(f.WorldStepMsPerFrame),20} | {Ms(beyond),15} | {f.BytesPerFrame,13:0.00} |"));
        }
    }
}
