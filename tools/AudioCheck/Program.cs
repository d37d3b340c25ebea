using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace AudioCheck;

/// <summary>
/// Matches what the game says it played with what the sound device put out. Given the recording of the device's
/// output, the game's log of sound starts and listening windows (the audio script's) and the folder of clips, it
/// lines the two clocks up on a mark (a clip the script plays once, in silence), then for each launch, hit, knock-out, bounce and
/// win finds where that clip starts in the recording: by cross-correlation with the clip for sounds played at their
/// own pitch, by the rise of the signal for sounds whose pitch the game varies (bounces). Each must start within the
/// tolerance of its logged time. It also measures the level inside each window: music must be heard on the title
/// and in play, and nothing once the Music switch is off. Exit 0 when all holds, 1 otherwise.
/// usage: audio-check RECORDING.wav EVENTS.log SOUNDS_FOLDER [--tolerance-ms 50]
/// </summary>
public static class Program
{
    private static readonly string[] Checked = { "Shot", "Hit", "Knockout", "Bounce", "Win" };
    private static readonly HashSet<string> Pitched = new() { "Bounce", "Tick" };

    /// <summary>The sound the script plays once, in silence, to line the clocks up (nothing else plays it on the first stage).</summary>
    private const string MarkName = "Respawn";

    public static int Main(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: audio-check RECORDING.wav EVENTS.log SOUNDS_FOLDER [--tolerance-ms 50]");
            return 2;
        }
        double tolerance = 0.050;
        if (args.Length >= 5 && args[3] == "--tolerance-ms")
        {
            tolerance = double.Parse(args[4], CultureInfo.InvariantCulture) / 1000.0;
        }
        var rec = Wav.Read(args[0]);
        var (events, windows) = ReadLog(args[1]);
        if (events.Count == 0)
        {
            Console.WriteLine("audio-check: the log names no sounds");
            return 1;
        }
        var clips = new Dictionary<string, Wav>();
        Wav Clip(string name) => clips.TryGetValue(name, out var w) ? w : clips[name] = Wav.Read(Path.Combine(args[2], name + ".wav"));

        Console.WriteLine(FormattableString.Invariant($"audio-check: recording {rec.Seconds:0.00} s at {rec.Rate} Hz, peak {Db(Peak(rec.Samples)):0.0} dBFS; {events.Count} sounds logged"));
        // The mark: a clip the scripted stage plays only once, looked for all over the opening of the recording.
        int mark = events.FindIndex(e => e.name == MarkName);
        if (mark < 0)
        {
            Console.WriteLine($"audio-check: the log has no mark (a {MarkName})");
            return 1;
        }
        var (markName, markTime) = events[mark];
        var (markAt, markCorr) = Correlate(rec, Clip(markName), 0, Math.Min(rec.Seconds, markTime + 6), 0.5);
        double offset = markAt - markTime;
        Console.WriteLine(FormattableString.Invariant($"audio-check: mark {markName} logged at {markTime:0.000} s, heard at {markAt:0.000} s of the recording (correlation {markCorr:0.00}); offset {offset * 1000:0} ms"));
        bool ok = markCorr >= 0.5;
        if (!ok)
        {
            Console.WriteLine("audio-check: FAIL the mark is not in the recording");
        }

        var seen = new Dictionary<string, int>();
        Console.WriteLine("  sound      logged s  heard s   late ms  how");
        for (int i = mark + 1; i < events.Count; i++)
        {
            var (name, t) = events[i];
            if (Array.IndexOf(Checked, name) < 0)
            {
                continue;
            }
            double expected = t + offset;
            double heard;
            string how;
            if (Pitched.Contains(name))
            {
                heard = Onset(rec, expected - 0.1, expected + 0.25);
                how = "onset";
            }
            else
            {
                var (at, corr) = Correlate(rec, Clip(name), expected - 0.15, expected + 0.15);
                heard = corr >= 0.3 ? at : double.NaN;
                how = FormattableString.Invariant($"correlation {corr:0.00}");
            }
            double late = heard - expected;
            bool good = !double.IsNaN(heard) && Math.Abs(late) <= tolerance;
            ok &= good;
            seen[name] = seen.GetValueOrDefault(name) + (good ? 1 : 0);
            Console.WriteLine(FormattableString.Invariant($"  {name,-9} {t,8:0.000}  {heard + 0,7:0.000}  {late * 1000,7:0}  {how}  {(good ? "ok" : "FAIL")}"));
        }
        foreach (var name in Checked)
        {
            if (seen.GetValueOrDefault(name) == 0)
            {
                Console.WriteLine($"audio-check: FAIL no {name} was heard on time");
                ok = false;
            }
        }

        foreach (var (name, from, to) in windows)
        {
            double level = Db(Rms(rec, from + offset, to + offset));
            bool wantSound = name != "music-off";
            bool good = wantSound ? level > -50 : level < -70;
            ok &= good;
            Console.WriteLine(FormattableString.Invariant($"audio-check: {name} {from:0.0}-{to:0.0} s: level {level:0.0} dBFS ({(wantSound ? "music expected" : "silence expected")}) {(good ? "ok" : "FAIL")}"));
        }
        // The effects volume at 50 % is half the amplitude of 100 %: 6 dB down, within 1 dB.
        int full = windows.FindIndex(w => w.name == "effects-100");
        int half = windows.FindIndex(w => w.name == "effects-50");
        if (full >= 0 && half >= 0)
        {
            double l100 = Db(Rms(rec, windows[full].from + offset, windows[full].to + offset));
            double l50 = Db(Rms(rec, windows[half].from + offset, windows[half].to + offset));
            bool good = Math.Abs(l50 - l100 + 6.02) <= 1.0;
            ok &= good;
            Console.WriteLine(FormattableString.Invariant($"audio-check: effects at 50 % are {l100 - l50:0.00} dB under 100 % (6 +- 1 expected) {(good ? "ok" : "FAIL")}"));
        }
        else
        {
            Console.WriteLine("audio-check: FAIL the log has no effects-100 and effects-50 windows");
            ok = false;
        }
        foreach (var need in new[] { "title-music", "play-music", "music-off" })
        {
            if (!windows.Exists(w => w.name == need))
            {
                Console.WriteLine($"audio-check: FAIL the log has no {need} window");
                ok = false;
            }
        }
        Console.WriteLine(ok ? "audio-check: ok" : "audio-check: FAILED");
        return ok ? 0 : 1;
    }

    private static (List<(string name, double t)> events, List<(string name, double from, double to)> windows) ReadLog(string path)
    {
        var events = new List<(string, double)>();
        var windows = new List<(string, double, double)>();
        foreach (var line in File.ReadAllLines(path))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 4 && p[0] == "window")
            {
                windows.Add((p[1], double.Parse(p[2], CultureInfo.InvariantCulture), double.Parse(p[3], CultureInfo.InvariantCulture)));
            }
            else if (p.Length == 2 && double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t))
            {
                events.Add((p[1], t));
            }
        }
        return (events, windows);
    }

    /// <summary>Where in [from, to] (recording seconds) the clip's opening (its first <paramref name="seconds"/>) fits the recording best, and how well (normalised, 0 to 1).</summary>
    private static (double at, double corr) Correlate(Wav rec, Wav clip, double from, double to, double seconds = 0.25)
    {
        int n = Math.Min(clip.Samples.Length, (int)(clip.Rate * seconds));
        var c = clip.Samples;
        double cc = 0;
        for (int i = 0; i < n; i++)
        {
            cc += c[i] * c[i];
        }
        int a = Math.Max(0, (int)(from * rec.Rate));
        int b = Math.Min(rec.Samples.Length - n - 1, (int)(to * rec.Rate));
        var r = rec.Samples;
        double best = 0;
        int bestAt = a;
        // Running energy of the recording under the window.
        double rr = 0;
        for (int i = 0; i < n && a + i < r.Length; i++)
        {
            rr += r[a + i] * r[a + i];
        }
        for (int lag = a; lag <= b; lag++)
        {
            double dot = 0;
            for (int i = 0; i < n; i++)
            {
                dot += r[lag + i] * c[i];
            }
            double norm = Math.Sqrt(rr * cc);
            double k = norm > 1e-12 ? dot / norm : 0;
            if (k > best)
            {
                best = k;
                bestAt = lag;
            }
            rr += r[lag + n] * r[lag + n] - r[lag] * r[lag];
        }
        return (bestAt / (double)rec.Rate, best);
    }

    /// <summary>The first moment in [from, to] where the level jumps: a 5 ms window four times (12 dB) above what came before and above -50 dBFS.</summary>
    private static double Onset(Wav rec, double from, double to)
    {
        double win = 0.005;
        double before = Rms(rec, from - 0.1, from);
        for (double t = from; t < to; t += win / 2)
        {
            double level = Rms(rec, t, t + win);
            if (level > Math.Max(before * 4, 0.00316))
            {
                return t;
            }
        }
        return double.NaN;
    }

    private static double Rms(Wav rec, double from, double to)
    {
        int a = Math.Clamp((int)(from * rec.Rate), 0, rec.Samples.Length);
        int b = Math.Clamp((int)(to * rec.Rate), 0, rec.Samples.Length);
        double sum = 0;
        for (int i = a; i < b; i++)
        {
            sum += rec.Samples[i] * rec.Samples[i];
        }
        return b > a ? Math.Sqrt(sum / (b - a)) : 0;
    }

    private static double Peak(float[] s)
    {
        double p = 0;
        foreach (var v in s)
        {
            p = Math.Max(p, Math.Abs(v));
        }
        return p;
    }

    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));
}
