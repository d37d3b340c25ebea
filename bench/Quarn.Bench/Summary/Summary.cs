/*
 * Measures the game in one pass and prints two tables: figures beside their targets, then the cost
 * of extra enemies. Run gathers Row records in order (physics, headless stage, allocation,
 * drawing, enemy cost), then hands the list to ProgramFigures, which starts the quarn program as a
 * child process and reads the JSON on the last line of its output. Figures taken earlier in a
 * window arrive through WindowedFigures and are only judged here. Rows carry a nullable verdict,
 * and a single false one turns the exit code to 1. LastSecond and LastSecondCold are static state
 * that FirstFrames replaces on each call, so they must be read before the next.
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
    /// Ok is true or false for a figure judged against its target, and null where there is nothing
    /// to judge: no target, or no figure. Null never fails the run.
    /// </summary>
    private sealed record Row(string What, string Measured, string Target, bool? Ok);

    /// <summary>
    /// Also a marker: Print looks for this text at the start of Measured to tell a missing figure
    /// from one without a target, so a row for a missing figure must begin with it.
    /// </summary>
    private static readonly string NotMeasured = "not measured";

    /// <summary>
    /// Returns 0 when no row missed its target and 1 otherwise. Rows that could not be measured do
    /// not count as missed, so a run without a display can still return 0.
    /// </summary>
    public static int Run(string[] args)
    {
        string? quarn = null;
        string? windowedFile = null;
        for (int i = 0; i < args.Length - 1; i++)
        {
            // The loop stops one short of the end, so args[i + 1] exists; a flag given last,
            // without a value, is ignored. If a flag is repeated, the last one wins.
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
        // A path given with --quarn goes before the search of the build folders. It stays null
        // when neither yields one, and the program's rows are then replaced by a single note.
        quarn ??= FindQuarn();
        var rows = new List<Row>();
        bool display = DesktopHost.HasDisplay();

        // Taken before any suite runs, so that the average shows what the machine was doing
        // beforehand and not the load of the measuring itself.
        var startLoad = Load.Now();
        rows.Add(new("machine load at the start (one-minute average)", FormattableString.Invariant($"{startLoad.LoadStart:0.0} on {Environment.ProcessorCount} cores"), "-", null));
        foreach (var f in PhysicsRatios.Measure())
        {
            string measured = f.Result.RatioText() + (f.Note.Length > 0 ? "; " + f.Note : "");
            // Only figures flagged as targets get a verdict. The ratio is compared unrounded:
            // 1.104 prints as 1.10x and is still NOT MET.
            rows.Add(f.Target
                ? new($"physics step, {f.What}: Kiln / raw Jitter2 copy", measured, "<= 1.10x", f.Result.Ratio <= 1.10)
                : new($"physics step, {f.What}: Kiln / raw Jitter2", measured, "-", null));
        }

        // Steady play after the physics suites: by then the JIT has settled on the code a long session runs.
        var steady = StageMeasure.Run(5, 0, 60);
        rows.Add(new("stage frame, headless, real lives (median)", Ms(steady.MedianMs), "<= 0.05 ms", steady.MedianMs <= 0.05));
        // The verdict asks for exactly zero while the text rounds to two decimals, so 0.004 bytes
        // a frame would print as 0.00 B and be NOT MET. The count of frames that allocated helps
        // to tell such a case.
        rows.Add(new("managed bytes per frame, steady play, headless, all threads",
            $"{steady.BytesPerFrame.ToString("0.00", CultureInfo.InvariantCulture)} B ({steady.FramesThatAllocated} of {steady.Frames} frames)", "0 B", steady.BytesPerFrame == 0));
        rows.Add(WindowedBytesRow(windowed));
        Alloc.AllocationProfile.Autoplay(20000, print: false);
        // The result of the Autoplay call above is picked up from Last, so the call has to come
        // first. With no profile there, the three rows are left out.
        if (Alloc.AllocationProfile.Last is { } alloc)
        {
            rows.Add(new($"managed KB of the boot (main scene and first stage), autoplay, all threads", Kb(alloc.BootBytes), "-", null));
            // The list holds bytes, hence 20 * 1024 for 20 KB. An empty list is given null by
            // hand, because its median is NaN, and NaN <= limit is false, which would read as NOT
            // MET.
            rows.Add(new($"managed KB per stage set-up, autoplay ({alloc.SetUps.Count} in {alloc.Frames} frames), all threads", KbSpread(alloc.SetUps), "<= 20 KB", alloc.SetUps.Count == 0 ? null : Median(alloc.SetUps) <= 20 * 1024));
            rows.Add(new($"managed KB per screen change, autoplay ({alloc.ScreenChanges.Count}), all threads", KbSpread(alloc.ScreenChanges), "<= 8 KB", alloc.ScreenChanges.Count == 0 ? null : Median(alloc.ScreenChanges) <= 8 * 1024));
        }

        if (display)
        {
            // Against a replay of the very calls our renderer made for the same frame (pixel for pixel the same).
            foreach (var (n, inView, target) in new[] { (0, false, true), (100, true, false) })
            {
                var f = StageDraw.MeasureReplay(n, inView);
                string what = n == 0 ? "drawing stage 5 (shadow map, no UI): Kiln / a replay of its own GL commands" : $"drawing stage 5 with {n} more enemies in view: Kiln / a replay of its own GL commands";
                // With a target, the verdict needs both a ratio of at most 1.05 and no differing
                // pixel: a fast frame that draws something else does not pass. The case with 100
                // enemies is reported without a verdict.
                rows.Add(f is { } r
                    ? new(what, $"{r.Result.RatioText()}; {r.MeshDraws} mesh draws, {(r.DifferingPixels == 0 ? "pixel for pixel the same" : r.DifferingPixels + " pixels differ")}{(r.Missing != null ? ", not replayed: " + r.Missing : "")}",
                        target ? "<= 1.05x" : "-", target ? r.Result.Ratio <= 1.05 && r.DifferingPixels == 0 : null)
                    : new(what, NotMeasured + " (no window)", target ? "<= 1.05x" : "-", null));
            }
            var stage = StageDraw.Measure(0, false, out int meshes);
            // No target here, since the two sides do different work: the raw loop draws meshes
            // that the game may cull.
            rows.Add(stage is { } st
                ? new($"drawing stage 5 ({meshes} meshes): Kiln / a raw raylib loop drawing every mesh unculled (strategies differ)", st.RatioText(), "-", null)
                : new("drawing stage 5: Kiln / raw raylib loop", NotMeasured + " (no window)", "-", null));
        }
        else
        {
            rows.Add(new("drawing the stage: Kiln / a replay of its own GL commands", NotMeasured + " (no display)", "<= 1.05x", null));
        }

        // What one more enemy costs: enemies taken out of play and put back in turn, in one process.
        foreach (var (n, awake, blocks) in new[] { (100, false, 16), (1000, false, 16), (100, true, 16), (1000, true, 8) })
        {
            var f = EnemyCost.Headless(n, awake, blocks);
            // The step's whole difference is divided by the number of enemies: 0.05 ms over 100
            // enemies is 0.0005 ms, printed as 0.50 µs.
            rows.Add(new($"cost per extra enemy, {f.What}", f.Result.DiffText(n, "us") + "; process CPU " + f.Result.CpuDiffText(n, "us"), "-", null));
        }
        if (display)
        {
            var beside = EnemyCost.Windowed(1000, false, 20, 16);
            // DiffMs is in milliseconds for all 1000 enemies, so the limit of 1 µs each is 0.001
            // here. A difference of 0.8 ms gives 0.0008 and is met.
            rows.Add(beside is { } b
                ? new($"cost per extra enemy, {b.What} (software GL)", b.Result.DiffText(1000, "us") + "; process CPU " + b.Result.CpuDiffText(1000, "us") + "; main thread CPU " + b.Result.ThreadDiffText(1000, "us"), "<= 1 µs", b.Result.DiffMs / 1000 <= 0.001)
                : new("cost per extra enemy beside the board, windowed", NotMeasured + " (no window)", "<= 1 µs", null));
            var inView = EnemyCost.Windowed(100, true, 20, 12);
            // Per enemy in milliseconds, over 100 of them: a difference of 12 ms is 0.12 ms each,
            // within 0.15.
            rows.Add(inView is { } v
                ? new($"cost per extra enemy, {v.What} (software GL)", v.Result.DiffText(100, "ms") + "; process CPU " + v.Result.CpuDiffText(100, "ms"), "<= 0.15 ms", v.Result.DiffMs / 100 <= 0.15)
                : new("cost per extra enemy in view, windowed", NotMeasured + " (no window)", "<= 0.15 ms", null));
        }
        else
        {
            rows.Add(new("windowed cost per extra enemy (software GL)", NotMeasured + " (no display)", "<= 0.15 ms in view, <= 1 µs beside", null));
        }

        // Kept apart from the rows: these go to the second table, have no targets and cannot
        // change the exit code.
        var scaling = new List<(string n, StageMeasure.Figures f)>();
        foreach (int n in new[] { 0, 10, 100, 1000 })
        {
            scaling.Add((n.ToString(CultureInfo.InvariantCulture), StageMeasure.Run(5, n, n >= 1000 ? 6 : 20)));
        }
        // Resting enemies sleep and their step costs next to nothing: the same thousand kept awake show the
        // engine's work around a step that simulates them all.
        scaling.Add(("1000 awake", StageMeasure.Run(5, 1000, 6, keepExtraAwake: true)));

        // The windowed memory rows are added inside ProgramFigures too, so without the program
        // they are absent even if a file of windowed figures was given.
        if (quarn != null)
        {
            ProgramFigures(quarn, rows, display, windowed);
        }
        else
        {
            rows.Add(new("the quarn program", "not found (build src/Quarn.Desktop -c Release or pass --quarn)", "-", null));
        }

        Print(rows);
        PrintScaling(scaling);
        // Compared with false explicitly, since Ok can be null and a null row must not fail the
        // run.
        return rows.Any(r => r.Ok == false) ? 1 : 0;
    }

    /// <summary>
    /// No file of figures and a NaN in it are treated alike: the row stays in the table as not
    /// measured, so that the target remains visible.
    /// </summary>
    private static Row WindowedBytesRow(WindowedFigures.Figures? w) =>
        w == null || double.IsNaN(w.BytesPerFrame)
            ? new("managed bytes per frame, steady play, windowed", NotMeasured + " (run --windowed-figures first)", "0 B", null)
            : new("managed bytes per frame, steady play, windowed (stage 5 at rest)",
                $"{w.BytesPerFrame.ToString("0.00", CultureInfo.InvariantCulture)} B ({w.FramesThatAllocated} of {w.Frames} frames)", "0 B", w.BytesPerFrame == 0);

    /// <summary>
    /// Yields one not-measured row if either peak is missing, as a ratio needs both; otherwise the
    /// ratio row and the growth row.
    /// </summary>
    private static IEnumerable<Row> WindowedMemoryRows(WindowedFigures.Figures? w)
    {
        const string What = "session peak RSS, windowed autoplay / a bare raylib program showing stage 5";
        if (w == null || double.IsNaN(w.QuarnPeakMB) || double.IsNaN(w.RawPeakMB))
        {
            yield return new(What, NotMeasured + " (run --windowed-figures first)", "<= 1.15x", null);
            yield break;
        }
        double ratio = w.QuarnPeakMB / w.RawPeakMB;
        // For example 230 MB against 210 MB is a ratio of 1.095, printed as 1.10x and met.
        yield return new(What + FormattableString.Invariant($" ({w.Seconds:0} s of play)"),
            FormattableString.Invariant($"{RatioText(ratio)} ({w.QuarnPeakMB:0.0} MB vs {w.RawPeakMB:0.0} MB)"), "<= 1.15x", ratio <= 1.15);
        // Becomes NaN when either reading is NaN, which the row below reports as a session shorter
        // than a minute instead of comparing it.
        double growth = w.QuarnEndMB - w.QuarnMinuteMB;
        // The format writes the sign of a rise: 182.4 MB at one minute and 183.1 MB at the end
        // give +0.7 MB, which is met. Shrinking is met as well.
        yield return new("RSS growth of that autoplay after its first minute",
            double.IsNaN(growth) ? NotMeasured + " (shorter than a minute)" : FormattableString.Invariant($"{growth:+0.0;-0.0;0.0} MB ({w.QuarnMinuteMB:0.0} MB at one minute, {w.QuarnEndMB:0.0} MB at the end)"),
            "<= 1 MB", double.IsNaN(growth) ? null : growth <= 1.0);
    }

    /// <summary>
    /// Appends the rows that need the real program. A child that fails, or does not report a
    /// required figure, throws out of here and ends the summary before anything is printed; the
    /// data directories are still removed.
    /// </summary>
    private static void ProgramFigures(string quarn, List<Row> rows, bool display, WindowedFigures.Figures? measuredWindowed)
    {
        // A fresh name for each summary, so that the children never start from data left by an
        // earlier one or by the player's own game.
        var data = Path.Combine(Path.GetTempPath(), "quarn-summary-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Start-up: the program's own clock from the process start to the first frame that showed the title
            // (drawn and presented, in a window), warm and with the program's files dropped from the page cache first,
            // the two in turn. `--scene Main` starts where the title is; a normal start shows the splash first.
            string folder = Path.GetDirectoryName(Path.GetFullPath(quarn))!;
            // Ten cold and ten warm starts plus the discarded first one: 21 starts of the program.
            // They share one data directory.
            var (warmHeadless, coldHeadless) = FirstFrames(quarn, folder, $"--headless --scene Main --frames 30 --stats --data-dir {data}", 10, "firstTitleFrameMs");
            rows.Add(new("first title frame, headless, warm (median of 10)", Spread(warmHeadless), "<= 150 ms", Interleaved.Median(warmHeadless) <= 150));
            rows.Add(new("first title frame, headless, the program's files cold (median of 10)", Spread(coldHeadless), "<= 150 ms", Interleaved.Median(coldHeadless) <= 150));
            if (display)
            {
                var (warm, cold) = FirstFrames(quarn, folder, $"--scene Main --frames 30 --stats --size 540x960 --data-dir {data}", 10, "firstTitleFrameMs");
                rows.Add(new("first title frame, windowed, warm (median of 10)", Spread(warm), "<= 300 ms", Interleaved.Median(warm) <= 300));
                rows.Add(new("first title frame, windowed, the program's files cold (median of 10)", Spread(cold), "<= 300 ms", Interleaved.Median(cold) <= 300));
                // Asks for two figures of each start: the first frame is returned, the title's
                // time goes to LastSecond and LastSecondCold. It runs 320 frames, not 30, because
                // the splash comes before the title.
                var (splashWarm, splashCold) = FirstFrames(quarn, folder, $"--frames 320 --stats --size 540x960 --data-dir {data}", 4, "firstFrameMs", "firstTitleFrameMs");
                // One row for two medians, so both the warm and the cold one must be within 300
                // ms.
                rows.Add(new("a normal start, windowed: first frame (the splash), warm / cold (median of 4)", $"{Spread(splashWarm)} / {Spread(splashCold)}", "<= 300 ms", Interleaved.Median(splashWarm) <= 300 && Interleaved.Median(splashCold) <= 300));
                // Reads the static lists filled by the call just above; another FirstFrames call
                // in between would replace them.
                rows.Add(new("  the title after the splash's 3.3 s, warm / cold", $"{Spread(LastSecond)} / {Spread(LastSecondCold)}", "-", null));
            }
            else
            {
                rows.Add(new("first title frame, windowed", NotMeasured + " (no display)", "<= 300 ms", null));
            }

            // Autoplay gets a data directory of its own, so that it does not start from what the
            // start-up runs saved.
            Run(quarn, $"--headless --autoplay --stats --frames 20000 --data-dir {data}-play", out var stats);
            using var doc = JsonDocument.Parse(stats.Trim().Split('\n').Last());
            var r = doc.RootElement;
            // GetProperty throws when a name is missing, so these four figures are required,
            // unlike bytesPerFrameAfterBoot below, which is asked for with TryGetProperty.
            double bytes = r.GetProperty("bytesPerFrame").GetDouble();
            double med = r.GetProperty("frameMsMedian").GetDouble();
            double p99 = r.GetProperty("frameMsP99").GetDouble();
            double peak = r.GetProperty("peakMemoryMB").GetDouble();
            rows.Add(new("autoplay, headless: mean managed bytes per frame (20000 frames, set-ups included)", $"{bytes.ToString("0", CultureInfo.InvariantCulture)} B", "<= 100 B", bytes <= 100));
            if (r.TryGetProperty("bytesPerFrameAfterBoot", out var afterBoot))
            {
                // The same frames without the boot (the main scene's load and the first stage), which no later play repeats.
                rows.Add(new("  the same without the boot", $"{afterBoot.GetDouble().ToString("0", CultureInfo.InvariantCulture)} B (boot {r.GetProperty("bootKB").GetDouble().ToString("0", CultureInfo.InvariantCulture)} KB)", "-", null));
            }
            rows.Add(new("autoplay frame, headless (median / p99)", $"{Ms(med)} / {Ms(p99)}", "-", null));
            rows.Add(new("peak RSS, headless autoplay", $"{peak.ToString("0.0", CultureInfo.InvariantCulture)} MB", "-", null));
            rows.AddRange(WindowedMemoryRows(measuredWindowed));
        }
        finally
        {
            // Runs after a failure too, perhaps before a child has created its directory, hence
            // the check before deleting.
            foreach (var d in new[] { data, data + "-play" })
            {
                if (Directory.Exists(d))
                {
                    Directory.Delete(d, true);
                }
            }
        }
    }

    // The second figure of the last FirstFrames call that asked for two (warm and cold runs).
    private static List<double> LastSecond = new();
    private static List<double> LastSecondCold = new();

    /// <summary>
    /// <paramref name="runs"/> starts with the program's files dropped from the page cache and as many warm ones, in
    /// turn; the figure <paramref name="key"/> of each (and <paramref name="second"/> into LastSecond).
    /// </summary>
    private static (List<double> Warm, List<double> Cold) FirstFrames(string quarn, string folder, string arguments, int runs, string key, string? second = null)
    {
        var warm = new List<double>();
        var cold = new List<double>();
        LastSecond = new List<double>();
        LastSecondCold = new List<double>();
        // An untimed start first: its output is discarded, so whatever only the first start has to
        // do, such as setting up the data directory, falls outside the figures.
        Run(quarn, arguments, out _);
        for (int i = 0; i < runs * 2; i++)
        {
            // Even turns are cold, odd ones warm. The cold start reads the files back into the
            // page cache, which is what makes the next one warm; alternating also spreads a slow
            // patch of the machine over both lists.
            bool isCold = i % 2 == 0;
            if (isCold)
            {
                PageCache.Drop(folder);
            }
            Run(quarn, arguments, out var stdout);
            // The program may print other lines first; its JSON is expected on the last. Trim
            // removes the final newline, without which the last piece would be empty.
            using var doc = JsonDocument.Parse(stdout.Trim().Split('\n').Last());
            // A missing main figure stops everything, as a shorter list would pass unnoticed. A
            // missing second figure is only skipped, which leaves its list shorter or empty.
            if (!doc.RootElement.TryGetProperty(key, out var ms))
            {
                throw new InvalidOperationException($"{quarn} {arguments}: no {key} was reported");
            }
            (isCold ? cold : warm).Add(ms.GetDouble());
            if (second != null && doc.RootElement.TryGetProperty(second, out var ms2))
            {
                (isCold ? LastSecondCold : LastSecond).Add(ms2.GetDouble());
            }
        }
        return (warm, cold);
    }

    /// <summary>
    /// Rounds to whole milliseconds while the callers judge the unrounded median, so 150.4 shows as
    /// 150 ms and misses a limit of 150.
    /// </summary>
    private static string Spread(List<double> ms) => ms.Count == 0
        ? "-"
        : FormattableString.Invariant($"{Interleaved.Median(ms):0} ms (IQR {Interleaved.Quantile(ms, 0.25):0}-{Interleaved.Quantile(ms, 0.75):0})");

    /// <summary>
    /// Still in bytes, and possibly between two values: 8192 and 12288 give 10240.
    /// </summary>
    private static double Median(List<long> bytes) => Interleaved.Median(bytes.ConvertAll(b => (double)b));

    private static string Kb(long bytes) => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB";

    private static string KbSpread(List<long> bytes)
    {
        if (bytes.Count == 0)
        {
            return "none seen";
        }
        var d = bytes.ConvertAll(b => b / 1024.0);
        return FormattableString.Invariant($"{Interleaved.Median(d):0.0} KB (IQR {Interleaved.Quantile(d, 0.25):0.0}-{Interleaved.Quantile(d, 0.75):0.0}, max {d.Max():0.0})");
    }

    /// <summary>
    /// Runs the program to its end and returns all of its standard output; any exit code but 0
    /// throws, so callers never parse the output of a failed run.
    /// </summary>
    private static void Run(string program, string arguments, out string stdout)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Every space separates two arguments, there is no quoting. ArgumentList then passes each
        // piece on as one argument.
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + program);
        // Both streams are pipes of limited size. Reading stderr in the background keeps a child
        // that writes much to it from blocking while this thread waits for the end of stdout.
        var errTask = p.StandardError.ReadToEndAsync();
        stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = errTask.Result;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {arguments} exited {p.ExitCode}");
        }
    }

    /// <summary>
    /// Climbs from the folder of the running bench to the root and returns the first Release build
    /// found on the way, or null.
    /// </summary>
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

    private static string Ms(double ms) => Interleaved.Ms(ms);

    private static string RatioText(double r) => r.ToString("0.00", CultureInfo.InvariantCulture) + "x";

    private static void Print(List<Row> rows)
    {
        // The minimum widths are the lengths of the headings (figure, measured, target). Max needs
        // at least one row, which Run's load row provides.
        int w1 = Math.Max(6, rows.Max(r => r.What.Length));
        int w2 = Math.Max(8, rows.Max(r => r.Measured.Length));
        int w3 = Math.Max(6, rows.Max(r => r.Target.Length));
        Console.WriteLine();
        Console.WriteLine($"| {"figure".PadRight(w1)} | {"measured".PadRight(w2)} | {"target".PadRight(w3)} | result       |");
        Console.WriteLine($"|{new string('-', w1 + 2)}|{new string('-', w2 + 2)}|{new string('-', w3 + 2)}|--------------|");
        foreach (var r in rows)
        {
            // Null has two readings, told apart by the text: a measured figure without a target
            // shows a dash, a missing one shows not measured. At 12 letters that is also the
            // longest result, hence PadRight(12).
            string ok = r.Ok switch
            {
                true => "met",
                false => "NOT MET",
                null when r.Measured.StartsWith(NotMeasured, StringComparison.Ordinal) => NotMeasured,
                null => "-",
            };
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
            // Taken from the means, since means of parts add up to the mean of the whole and
            // medians do not: 0.040 ms a frame with 0.025 ms in the step leaves 0.015 ms.
            double beyond = f.MeanMs - f.WorldStepMsPerFrame;
            // The widths 13, 12, 10, 20, 15 and 13 are the lengths of the headings above and must
            // change with them.
            Console.WriteLine(FormattableString.Invariant(
                $"| {n,13} | {Ms(f.MedianMs),12} | {Ms(f.MeanMs),10} | {Ms(f.WorldStepMsPerFrame),20} | {Ms(beyond),15} | {f.BytesPerFrame,13:0.00} |"));
        }
    }
}
