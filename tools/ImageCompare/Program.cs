/*
 * Loads two pictures through raylib, compares them and turns the result into the process exit
 * code. Main parses the settings, reads the reference and then the actual picture, and hands both
 * to Compare, which counts bad pixels while painting a diff picture. Only a failed comparison
 * reaches Keep, which writes files next to the actual picture. Raylib images are unmanaged memory,
 * so Main releases the two loaded ones and Compare releases what it allocates itself.
 */
using System;
using System.Globalization;
using System.IO;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ImageCompare;

/// <summary>
/// Compares a screenshot with a reference picture pixel by pixel (no window needed).
/// usage: image-compare REFERENCE ACTUAL [--tolerance N] [--max-bad-fraction F] (defaults in <see cref="CompareSettings"/>).
/// A pixel is bad when any channel differs by more than the tolerance (0..255). On failure the actual
/// picture is kept as ACTUAL-name.failed.png and a diff (bad pixels red over a faded reference) beside it.
/// Exit 0 same, 1 different, 2 usage (an unknown option, a bad number) or a missing or unreadable picture.
/// </summary>
public static unsafe class Program
{
    public const int Same = 0;
    public const int Different = 1;
    public const int Unusable = 2;

    public static int Main(string[] args)
    {
        var settings = CompareSettings.Parse(args, out var error);
        if (settings == null)
        {
            Console.Error.WriteLine($"image-compare: {error}");
            Console.Error.WriteLine(CompareSettings.Usage);
            return Unusable;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        var a = Read(settings.Reference);
        if (a == null)
        {
            return Unusable;
        }
        var b = Read(settings.Actual);
        if (b == null)
        {
            // The try block below has not been entered yet, so the reference must be released
            // here.
            RL.UnloadImage(a.Value);
            return Unusable;
        }
        try
        {
            return Compare(settings, a.Value, b.Value);
        }
        finally
        {
            RL.UnloadImage(a.Value);
            RL.UnloadImage(b.Value);
        }
    }

    /// <summary>
    /// Reports the problem on stderr and returns null when the picture can't be used; otherwise the
    /// caller owns the image and must unload it.
    /// </summary>
    private static Image? Read(string path)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"image-compare: no file {path}");
            return null;
        }
        var image = RL.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Console.Error.WriteLine($"image-compare: cannot read {path} as a picture");
            return null;
        }
        return image;
    }

    private static int Compare(CompareSettings settings, Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            Console.Error.WriteLine($"image-compare: size {b.Width}x{b.Height}, reference is {a.Width}x{a.Height}");
            // Pictures of different sizes have no matching pixels, so there is no diff to keep.
            Keep(settings.Actual, b, null);
            return Different;
        }
        var ca = RL.LoadImageColors(a);
        var cb = RL.LoadImageColors(b);
        int n = a.Width * a.Height;
        int bad = 0;
        int worst = 0;
        var diff = RL.GenImageColor(a.Width, a.Height, new Color(0, 0, 0, 255));
        // Writes go straight into the diff's own pixels, which works because GenImageColor makes a
        // 32-bit RGBA image, the same layout as Color.
        var cd = (Color*)diff.Data;
        for (int i = 0; i < n; i++)
        {
            // The largest of the red, green and blue differences decides; alpha takes no part.
            // Differences of 3, 20 and 5 give 20, which is bad at tolerance 16, while exactly 16
            // still passes.
            int d = Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Max(Math.Abs(ca[i].G - cb[i].G), Math.Abs(ca[i].B - cb[i].B)));
            worst = Math.Max(worst, d);
            if (d > settings.Tolerance)
            {
                bad++;
                cd[i] = new Color(255, 0, 0, 255);
            }
            else
            {
                cd[i] = new Color((byte)(ca[i].R / 3), (byte)(ca[i].G / 3), (byte)(ca[i].B / 3), (byte)255);
            }
        }
        RL.UnloadImageColors(ca);
        RL.UnloadImageColors(cb);
        double fraction = (double)bad / n;
        // The limit itself passes: with 0.001 allowed, 100 bad pixels of 100000 are the same and
        // 101 are different.
        bool same = fraction <= settings.MaxBadFraction;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"image-compare: {(same ? "same" : "different")}: {bad} of {n} pixels beyond tolerance {settings.Tolerance} ({fraction:P3}, allowed {settings.MaxBadFraction:P3}), worst channel difference {worst}"));
        if (!same)
        {
            // This must come before the diff is unloaded, as Keep reads its pixels.
            Keep(settings.Actual, b, diff);
        }
        RL.UnloadImage(diff);
        return same ? Same : Different;
    }

    /// <summary>
    /// Output names drop the extension of the actual picture: shots/menu.png gives menu.failed.png
    /// and, when a diff is passed, menu.diff.png in the same folder. The images stay owned by the
    /// caller.
    /// </summary>
    private static void Keep(string actual, Image image, Image? diff)
    {
        string stem = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(actual))!, Path.GetFileNameWithoutExtension(actual));
        RL.ExportImage(image, stem + ".failed.png");
        Console.Error.WriteLine($"image-compare: kept {stem}.failed.png");
        if (diff.HasValue)
        {
            RL.ExportImage(diff.Value, stem + ".diff.png");
            Console.Error.WriteLine($"image-compare: diff in {stem}.diff.png");
        }
    }
}
