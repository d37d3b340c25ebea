using System;
using System.Globalization;
using System.IO;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ImageCompare;

/// <summary>
/// Compares a screenshot with a reference picture pixel by pixel (no window needed).
/// usage: image-compare REFERENCE ACTUAL [--tolerance N] [--max-bad-fraction F]
/// A pixel is bad when any channel differs by more than the tolerance (0..255). On failure the actual
/// picture is kept as ACTUAL-name.failed.png and a diff (bad pixels red over a faded reference) beside it.
/// Exit 0 same, 1 different, 2 usage or unreadable files.
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: image-compare REFERENCE ACTUAL [--tolerance N] [--max-bad-fraction F]");
            return 2;
        }
        int tolerance = 16;
        double maxBad = 0.002;
        for (int i = 2; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--tolerance")
            {
                tolerance = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--max-bad-fraction")
            {
                maxBad = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }
        string reference = args[0];
        string actual = args[1];
        foreach (var f in new[] { reference, actual })
        {
            if (!File.Exists(f))
            {
                Console.Error.WriteLine($"image-compare: no file {f}");
                return 2;
            }
        }
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        var a = RL.LoadImage(reference);
        var b = RL.LoadImage(actual);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height)
            {
                Console.Error.WriteLine($"image-compare: size {b.Width}x{b.Height}, reference is {a.Width}x{a.Height}");
                Keep(actual, b, null);
                return 1;
            }
            var ca = RL.LoadImageColors(a);
            var cb = RL.LoadImageColors(b);
            int n = a.Width * a.Height;
            int bad = 0;
            int worst = 0;
            var diff = RL.GenImageColor(a.Width, a.Height, new Color(0, 0, 0, 255));
            var cd = (Color*)diff.Data;
            for (int i = 0; i < n; i++)
            {
                int d = Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Max(Math.Abs(ca[i].G - cb[i].G), Math.Abs(ca[i].B - cb[i].B)));
                worst = Math.Max(worst, d);
                if (d > tolerance)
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
            string verdict = fraction <= maxBad ? "same" : "different";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"image-compare: {verdict}: {bad} of {n} pixels beyond tolerance {tolerance} ({fraction:P3}, allowed {maxBad:P3}), worst channel difference {worst}"));
            if (fraction <= maxBad)
            {
                RL.UnloadImage(diff);
                return 0;
            }
            Keep(actual, b, diff);
            RL.UnloadImage(diff);
            return 1;
        }
        finally
        {
            RL.UnloadImage(a);
            RL.UnloadImage(b);
        }
    }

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
