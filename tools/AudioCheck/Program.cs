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
/// and in play, and nothing once the Music switch is off. The recording is in stereo: a bounce the game placed on
/// the left must be at least 3 dB louder on the left channel than on the right (and one on the right the other way
/// round), the music must sound the same on both sides, and the win screen must sound all the time from its fanfare
/// until the player leaves it (its music bed after the fanfare), half a second by half a second. Exit 0 when all
/// holds, 1 otherwise.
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
        var (markName, markTime, _) = events[mark];
        var (markAt, markCorr) = Correlate(rec, Clip(markName), 0, Math.Min(rec.Seconds, markTime + 6), 0.5);
        double offset = markAt - markTime;
        Console.WriteLine(FormattableString.Invariant($"audio-check: mark {markName} logged at {markTime:0.000} s, heard at {markAt:0.000} s of the recording (correlation {markCorr:0.00}); offset {offset * 1000:0} ms"));
        bool ok = markCorr >= 0.5;
        if (!ok)
        {
            Console.WriteLine("audio-check: FAIL the mark is not in the recording");
        }
        if (rec.Channels != 2)
        {
            Console.WriteLine($"audio-check: FAIL the recording has {rec.Channels} channel(s); the sides can only be told apart in stereo");
            ok = false;
        }
        // Each placed bounce heard: its logged pan and how much louder its left channel is than its right (dB).
        var sides = new List<(double t, double pan, double leftOverRight)>();

        var seen = new Dictionary<string, int>();
        Console.WriteLine("  sound      logged s  heard s   late ms  how");
        for (int i = mark + 1; i < events.Count; i++)
        {
            var (name, t, pan) = events[i];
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
            string side = "";
            if (good && Math.Abs(pan) >= 0.005)
            {
                // The first 80 ms of the sound, each channel on its own.
                double l = Db(Rms(rec.Left, rec.Rate, heard, heard + 0.08));
                double r = Db(Rms(rec.Right, rec.Rate, heard, heard + 0.08));
                double lr = l - r;
                sides.Add((t, pan, lr));
                side = FormattableString.Invariant($"  pan {Math.Round(pan, 2):+0.00;-0.00;0.00}: left {l:0.0} dBFS, right {r:0.0} dBFS ({Math.Round(lr, 1):+0.0;-0.0;0.0} dB)");
            }
            Console.WriteLine(FormattableString.Invariant($"  {name,-9} {t,8:0.000}  {heard + 0,7:0.000}  {late * 1000,7:0}  {how}  {(good ? "ok" : "FAIL")}{side}"));
        }
        foreach (var name in Checked)
        {
            if (seen.GetValueOrDefault(name) == 0)
            {
                Console.WriteLine($"audio-check: FAIL no {name} was heard on time");
                ok = false;
            }
        }

        ok &= CheckSides(sides);

        foreach (var (name, from, to) in windows)
        {
            double level = Db(Rms(rec, from + offset, to + offset));
            bool wantSound = name != "music-off";
            bool good = wantSound ? level > -50 : level < -70;
            ok &= good;
            Console.WriteLine(FormattableString.Invariant($"audio-check: {name} {from:0.0}-{to:0.0} s: level {level:0.0} dBFS ({(wantSound ? "sound expected" : "silence expected")}) {(good ? "ok" : "FAIL")}"));
            if (name is "title-music" or "play-music")
            {
                // Music is not placed: the same on both sides.
                double lr = Db(Rms(rec.Left, rec.Rate, from + offset, to + offset)) - Db(Rms(rec.Right, rec.Rate, from + offset, to + offset));
                bool centred = Math.Abs(lr) <= 1.0;
                ok &= centred;
                Console.WriteLine(FormattableString.Invariant($"audio-check: {name}: left {Math.Round(lr, 2):+0.00;-0.00;0.00} dB over right (within 1 dB expected) {(centred ? "ok" : "FAIL")}"));
            }
        }
        ok &= CheckWinScreen(rec, events, windows, offset);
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
        foreach (var need in new[] { "title-music", "play-music", "music-off", "win-screen", "after-win" })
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

    /// <summary>A bounce placed on one side is louder on that side by 3 dB at least; there must be one on the left.</summary>
    private static bool CheckSides(List<(double t, double pan, double leftOverRight)> sides)
    {
        bool ok = true;
        int lefts = 0;
        foreach (var (t, pan, lr) in sides)
        {
            if (Math.Abs(pan) < 0.3)
            {
                continue;
            }
            bool left = pan < 0;
            lefts += left ? 1 : 0;
            double louder = left ? lr : -lr;
            bool good = louder >= 3.0;
            ok &= good;
            Console.WriteLine(FormattableString.Invariant($"audio-check: bounce at {t:0.000} s placed {(left ? "left" : "right")} (pan {Math.Round(pan, 2):+0.00;-0.00;0.00}) is {louder:0.0} dB louder on its side (3 expected) {(good ? "ok" : "FAIL")}"));
        }
        if (lefts == 0)
        {
            Console.WriteLine("audio-check: FAIL no bounce placed on the left was heard");
            ok = false;
        }
        return ok;
    }

    /// <summary>
    /// From the win screen's start until the player left it, every half second has sound in it: the fanfare, then
    /// the music bed, which must have been started while the screen was up. The levels are printed as they go.
    /// </summary>
    private static bool CheckWinScreen(Wav rec, List<(string name, double t, double pan)> events, List<(string name, double from, double to)> windows, double offset)
    {
        int w = windows.FindIndex(x => x.name == "win-screen");
        if (w < 0)
        {
            return false;
        }
        var (_, from, to) = windows[w];
        bool ok = true;
        int bed = events.FindIndex(e => e.name == "WinMusic" && e.t >= from && e.t <= to);
        int fanfare = events.FindIndex(e => e.name == "Win" && e.t >= from - 0.1 && e.t <= to);
        if (bed < 0 || fanfare < 0)
        {
            Console.WriteLine("audio-check: FAIL the win screen played no fanfare and music bed");
            return false;
        }
        Console.WriteLine(FormattableString.Invariant($"audio-check: win screen {from:0.0}-{to:0.0} s: the bed started {events[bed].t - events[fanfare].t:0.00} s after the fanfare; left by the back button at {to:0.0} s"));
        var line = new System.Text.StringBuilder("audio-check: win screen level every 0.5 s (dBFS):");
        double quietest = 0;
        for (double t = from; t + 0.5 <= to + 1e-6; t += 0.5)
        {
            double level = Db(Rms(rec, t + offset, t + 0.5 + offset));
            quietest = Math.Min(quietest, level);
            line.Append(FormattableString.Invariant($" {level:0.0}"));
        }
        Console.WriteLine(line.ToString());
        bool good = quietest > -50;
        ok &= good;
        Console.WriteLine(FormattableString.Invariant($"audio-check: win screen quietest half second {quietest:0.0} dBFS (over -50 expected) {(good ? "ok" : "FAIL")}"));
        return ok;
    }

    private static (List<(string name, double t, double pan)> events, List<(string name, double from, double to)> windows) ReadLog(string path)
    {
        var events = new List<(string, double, double)>();
        var windows = new List<(string, double, double)>();
        foreach (var line in File.ReadAllLines(path))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 4 && p[0] == "window")
            {
                windows.Add((p[1], double.Parse(p[2], CultureInfo.InvariantCulture), double.Parse(p[3], CultureInfo.InvariantCulture)));
            }
            else if (p.Length is 2 or 3 && double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t))
            {
                double pan = p.Length == 3 && double.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;
                events.Add((p[1], t, pan));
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

    private static double Rms(Wav rec, double from, double to) => Rms(rec.Samples, rec.Rate, from, to);

    private static double Rms(float[] samples, int rate, double from, double to)
    {
        int a = Math.Clamp((int)(from * rate), 0, samples.Length);
        int b = Math.Clamp((int)(to * rate), 0, samples.Length);
        double sum = 0;
        for (int i = a; i < b; i++)
        {
            sum += samples[i] * samples[i];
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
