using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Quarn.Bench.Summary;

/// <summary>
/// `--windowed-figures FILE [--quarn PATH] [--quick]`: the windowed figures of the summary, measured in processes of
/// their own (one window each, so that each peak RSS is its own) and written to FILE for `--summary
/// --windowed-figures FILE`: the managed bytes of a steady windowed frame (the windowed stage bench at rest), and the
/// session peak RSS of the game's own windowed autoplay over ten minutes (two with --quick), with its RSS at one
/// minute and at the end, against a bare raylib program showing stage 5 (<see cref="Game.RawWindow"/>).
/// </summary>
public static class WindowedFigures
{
    public sealed class Figures
    {
        public double BytesPerFrame { get; set; } = double.NaN;
        public int FramesThatAllocated { get; set; }
        public int Frames { get; set; }
        public double QuarnPeakMB { get; set; } = double.NaN;
        public double QuarnMinuteMB { get; set; } = double.NaN;
        public double QuarnEndMB { get; set; } = double.NaN;
        public double Seconds { get; set; }
        public double RawPeakMB { get; set; } = double.NaN;
        public int Runs { get; set; }
    }

    /// <summary>
    /// The steady windowed bytes, then the game's own windowed autoplay for <paramref name="seconds"/> (as players
    /// run it, 60 frames a second) watched from outside: its resident memory every half second, at one minute, at the
    /// end and its peak; then a bare raylib program showing stage 5, its peak.
    /// </summary>
    public static int Run(string file, string quarn, double seconds)
    {
        var figures = new Figures();
        var steady = Child(Self(), "--windowed-stage 0");
        if (steady != null)
        {
            figures.BytesPerFrame = steady.Value.GetProperty("bytesPerFrame").GetDouble();
            figures.FramesThatAllocated = steady.Value.GetProperty("framesThatAllocated").GetInt32();
            figures.Frames = 300;
        }
        string dir = Path.Combine(Path.GetTempPath(), "quarn-windowed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            int frames = (int)(seconds * 60);
            var watch = Watched(quarn, $"--autoplay --stats --size 540x960 --frames {frames} --data-dir {Path.Combine(dir, "data")}");
            if (watch.Exit == 0)
            {
                figures.QuarnPeakMB = watch.PeakMB;
                figures.QuarnMinuteMB = watch.AtMB(60);
                figures.QuarnEndMB = watch.EndMB;
                figures.Seconds = watch.Seconds;
                figures.Runs = 1;
            }
            string scene = Path.Combine(dir, "stage5.json");
            if (Child(Self(), "--stage-scene " + scene, expectJson: false) != null)
            {
                var r = Child(Self(), "--raw-window " + scene + " 3000");
                if (r != null)
                {
                    figures.RawPeakMB = r.Value.GetProperty("peakMemoryMB").GetDouble();
                }
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        File.WriteAllText(file, JsonSerializer.Serialize(figures));
        Console.WriteLine(FormattableString.Invariant(
            $"Windowed figures: {figures.BytesPerFrame:0.00} B a steady frame ({figures.FramesThatAllocated} of {figures.Frames} frames allocated); windowed autoplay {figures.Seconds:0} s: RSS {figures.QuarnMinuteMB:0.0} MB at one minute, {figures.QuarnEndMB:0.0} MB at the end, peak {figures.QuarnPeakMB:0.0} MB; a bare raylib program showing stage 5: peak {figures.RawPeakMB:0.0} MB"));
        return 0;
    }

    private sealed record Watch(int Exit, double PeakMB, double EndMB, double Seconds, List<(double T, double Mb)> Samples)
    {
        /// <summary>The resident memory at <paramref name="t"/> seconds (the last sample before it), NaN when the run was shorter.</summary>
        public double AtMB(double t)
        {
            double at = double.NaN;
            foreach (var (st, mb) in Samples)
            {
                if (st > t)
                {
                    return at;
                }
                at = mb;
            }
            return double.NaN;
        }
    }

    /// <summary>Runs a program to its end, reading its resident memory (VmRSS) and peak (VmHWM) every half second.</summary>
    private static Watch Watched(string program, string arguments)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + program);
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        var samples = new List<(double, double)>();
        var clock = Stopwatch.StartNew();
        double peak = 0, last = double.NaN;
        string status = $"/proc/{p.Id}/status";
        while (!p.WaitForExit(500))
        {
            try
            {
                foreach (var line in File.ReadAllLines(status))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    {
                        last = Kb(line) / 1024.0;
                        samples.Add((clock.Elapsed.TotalSeconds, last));
                    }
                    else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    {
                        peak = Math.Max(peak, Kb(line) / 1024.0);
                    }
                }
            }
            catch (IOException)
            {
            }
        }
        _ = outTask.Result;
        _ = errTask.Result;
        return new Watch(p.ExitCode, peak, last, clock.Elapsed.TotalSeconds, samples);
    }

    private static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    public static Figures? Read(string? file)
    {
        if (file == null || !File.Exists(file) || new FileInfo(file).Length == 0)
        {
            return null;
        }
        return JsonSerializer.Deserialize<Figures>(File.ReadAllText(file));
    }

    private static (string Program, string? Prefix) Self()
    {
        string program = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(program) == "dotnet" ? (program, typeof(WindowedFigures).Assembly.Location) : (program, null);
    }

    private static JsonElement? Child(string program, string arguments) => Child((program, null), arguments);

    /// <summary>A program's last JSON line (null when it failed); with <paramref name="expectJson"/> false, an empty object when it exits 0.</summary>
    private static JsonElement? Child((string Program, string? Prefix) program, string arguments, bool expectJson = true)
    {
        var psi = new ProcessStartInfo(program.Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (program.Prefix != null)
        {
            psi.ArgumentList.Add(program.Prefix);
        }
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            psi.ArgumentList.Add(a);
        }
        string last = ChildOutput.LastJsonLine(psi, out int exit);
        if (exit != 0)
        {
            return null;
        }
        if (!expectJson)
        {
            return JsonDocument.Parse("{}").RootElement.Clone();
        }
        if (last.Length == 0)
        {
            return null;
        }
        using var doc = JsonDocument.Parse(last);
        return doc.RootElement.Clone();
    }
}
