using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Quarn.Bench.Summary;

/// <summary>
/// `--windowed-figures FILE [--quarn PATH]`: the windowed figures of the summary, measured in processes of their own
/// (one window each, so that each peak RSS is its own) and written to FILE for `--summary --windowed-figures FILE`:
/// the managed bytes of a steady windowed frame (the windowed stage bench at rest), and the game's own peak RSS on
/// stage 5 (the `quarn` program, as players run it) against a bare raylib program showing the same scene
/// (<see cref="Game.RawWindow"/>), the two run in turn, <see cref="Runs"/> of each, medians compared.
/// </summary>
public static class WindowedFigures
{
    public const int Runs = 10;

    public sealed class Figures
    {
        public double BytesPerFrame { get; set; } = double.NaN;
        public int FramesThatAllocated { get; set; }
        public int Frames { get; set; }
        public double QuarnPeakMB { get; set; } = double.NaN;
        public double RawPeakMB { get; set; } = double.NaN;
        public int Runs { get; set; }
    }

    public static int Run(string file, string quarn)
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
            string scene = Path.Combine(dir, "stage5.json");
            if (Child(Self(), "--stage-scene " + scene, expectJson: false) != null)
            {
                var ours = new List<double>();
                var raw = new List<double>();
                for (int i = 0; i < Runs; i++)
                {
                    // In turn, so that whatever else the machine is doing weighs on both alike.
                    var q = Child(quarn, $"--stage 5 --frames 300 --size 540x960 --stats --data-dir {Path.Combine(dir, "data" + i.ToString(CultureInfo.InvariantCulture))}");
                    var r = Child(Self(), "--raw-window " + scene);
                    if (q != null && r != null)
                    {
                        ours.Add(q.Value.GetProperty("peakMemoryMB").GetDouble());
                        raw.Add(r.Value.GetProperty("peakMemoryMB").GetDouble());
                    }
                }
                if (ours.Count > 0)
                {
                    figures.QuarnPeakMB = Interleaved.Median(ours);
                    figures.RawPeakMB = Interleaved.Median(raw);
                    figures.Runs = ours.Count;
                }
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        File.WriteAllText(file, JsonSerializer.Serialize(figures));
        Console.WriteLine(FormattableString.Invariant(
            $"Windowed figures: {figures.BytesPerFrame:0.00} B a steady frame ({figures.FramesThatAllocated} of {figures.Frames} frames allocated); peak RSS on stage 5 {figures.QuarnPeakMB:0.0} MB against {figures.RawPeakMB:0.0} MB for a bare raylib program showing the same scene (medians of {figures.Runs})"));
        return 0;
    }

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
