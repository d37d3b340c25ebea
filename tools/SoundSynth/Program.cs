using System;
using System.Globalization;
using System.IO;
using Kiln.Audio;

namespace SoundSynth;

/// <summary>
/// Writes the game's sound clips as 16-bit mono WAV files and reports, for each, the measures we judge them by:
/// length, peak and RMS level, DC offset, clipped samples and the largest step at either end (a click).
/// Usage: SoundSynth [output folder]; the default is src/Quarn/Content/Sounds of this repository.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : DefaultFolder();
        Directory.CreateDirectory(outDir);
        bool ok = true;
        Console.WriteLine("clip        length  peak dBFS  rms dBFS  loud dBFS  volume  dc        clipped  end step  >5kHz");
        foreach (var r in Recipes.All)
        {
            var s = r.Build();
            if (r.Loop)
            {
                Loops.Steady(s, Filter.RemoveDc);
            }
            else
            {
                Filter.RemoveDc(s);
                Filter.Edges(s);
            }
            Filter.Normalize(s, r.Peak);
            var pcm = new short[s.Length];
            for (int i = 0; i < s.Length; i++)
            {
                pcm[i] = (short)Math.Clamp(MathF.Round(s.Data[i] * 32767f), -32768, 32767);
            }
            var clip = AudioClip.Create(r.Name, pcm, 1, Signal.Rate);
            File.WriteAllBytes(Path.Combine(outDir, r.Name + ".wav"), clip.ToWav());
            var m = Measure(pcm);
            double loud = ShortTermLoudness(pcm);
            double harsh = HighShare(s);
            float limit = r.Loop ? 12f : r.Name is "Win" or "Fail" ? 3f : 1.5f;
            // A loop's ends meet each other, not silence: what counts is the jump across the seam.
            double endStep = r.Loop ? Loops.SeamRatio(pcm) * 0.01 : m.EndStep;
            bool good = clip.length < limit && m.Clipped == 0 && Math.Abs(m.Dc) < 0.002 && endStep < 0.01 && m.PeakDb < -1 && harsh < 0.1;
            m = m with { EndStep = endStep };
            ok &= good;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Name,-11} {clip.length,5:0.00} s  {m.PeakDb,8:0.0}  {m.RmsDb,8:0.0}  {loud,8:0.0}  {Volume(loud, r.Loop),6:0.00}  {m.Dc,8:0.00000}  {m.Clipped,7}  {m.EndStep,8:0.0000}  {harsh * 100,4:0.0}%  {(good ? "ok" : "CHECK")}  {r.Description}"));
        }
        return ok ? 0 : 1;
    }

    /// <summary>Effects are levelled to this loudness; music sits 12 dB under them, so it never covers a hit.</summary>
    private const double EffectLoudnessDb = -15, MusicLoudnessDb = -27;

    /// <summary>The catalogue volume that brings a clip to its level (a clip too quiet for it plays at full volume).</summary>
    private static double Volume(double loudDb, bool music) =>
        Math.Min(1.0, Math.Pow(10, ((music ? MusicLoudnessDb : EffectLoudnessDb) - loudDb) / 20));

    /// <summary>The loudest 50 ms of the clip (RMS, windows half overlapping), in dB below full scale.</summary>
    private static double ShortTermLoudness(short[] pcm)
    {
        int window = Signal.Rate / 20;
        double best = 0;
        for (int start = 0; start + window <= pcm.Length; start += window / 2)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++)
            {
                sum += (double)pcm[i] * pcm[i];
            }
            best = Math.Max(best, Math.Sqrt(sum / window) / 32768.0);
        }
        return 20 * Math.Log10(Math.Max(best, 1e-9));
    }

    private readonly record struct Measures(double PeakDb, double RmsDb, double Dc, int Clipped, double EndStep);

    private static Measures Measure(short[] pcm)
    {
        double peak = 0, sum = 0, sq = 0;
        int clipped = 0;
        foreach (short v in pcm)
        {
            double x = v / 32768.0;
            peak = Math.Max(peak, Math.Abs(x));
            sum += x;
            sq += x * x;
            if (v is >= 32767 or <= -32768)
            {
                clipped++;
            }
        }
        int n = Math.Max(1, pcm.Length);
        double endStep = pcm.Length == 0 ? 0 : Math.Max(Math.Abs(pcm[0]), Math.Abs(pcm[^1])) / 32768.0;
        return new Measures(20 * Math.Log10(Math.Max(peak, 1e-9)), 20 * Math.Log10(Math.Max(Math.Sqrt(sq / n), 1e-9)), sum / n, clipped, endStep);
    }

    /// <summary>The share of the clip's energy above 5 kHz: a hissing or shrill clip scores high.</summary>
    private static double HighShare(Signal s)
    {
        var copy = new Signal(s.Seconds);
        Array.Copy(s.Data, copy.Data, Math.Min(s.Length, copy.Length));
        double total = 0, high = 0;
        foreach (var v in copy.Data)
        {
            total += v * v;
        }
        Filter.HighPass(copy, _ => 5000f, 0.7f);
        foreach (var v in copy.Data)
        {
            high += v * v;
        }
        return total > 0 ? high / total : 0;
    }

    private static string DefaultFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quarn.slnx")))
        {
            dir = dir.Parent;
        }
        if (dir == null)
        {
            throw new InvalidOperationException("run from inside the repository or pass the output folder");
        }
        return Path.Combine(dir.FullName, "src", "Quarn", "Content", "Sounds");
    }
}
