using System;
using System.Globalization;

namespace ImageCompare;

/// <summary>
/// What a comparison allows, read from the command line. The defaults are what CI holds every reference picture to:
/// a channel may differ by 16 (the renderer's noise between runs stays far below) and at most 0.1 % of the pixels
/// may be beyond that, so a changed counter, label or sprite of a few hundred pixels fails.
/// </summary>
public sealed class CompareSettings
{
    public const int DefaultTolerance = 16;
    public const double DefaultMaxBadFraction = 0.001;

    public const string Usage = "usage: image-compare REFERENCE ACTUAL [--tolerance 0..255] [--max-bad-fraction 0..1]";

    public string Reference { get; private init; } = "";

    public string Actual { get; private init; } = "";

    /// <summary>A pixel is bad when one of its channels differs by more than this.</summary>
    public int Tolerance { get; private init; } = DefaultTolerance;

    /// <summary>The pictures are the same while at most this share of the pixels is bad.</summary>
    public double MaxBadFraction { get; private init; } = DefaultMaxBadFraction;

    /// <summary>The settings in <paramref name="args"/>, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static CompareSettings? Parse(string[] args, out string? error)
    {
        error = null;
        string? reference = null;
        string? actual = null;
        int tolerance = DefaultTolerance;
        double maxBad = DefaultMaxBadFraction;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                if (a != "--tolerance" && a != "--max-bad-fraction")
                {
                    error = $"unknown option {a}";
                    return null;
                }
                if (i + 1 >= args.Length)
                {
                    error = $"{a} needs a value";
                    return null;
                }
                string value = args[++i];
                if (a == "--tolerance")
                {
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out tolerance) || tolerance > 255)
                    {
                        error = $"--tolerance needs a whole number from 0 to 255, not \"{value}\"";
                        return null;
                    }
                }
                else if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out maxBad) || maxBad > 1)
                {
                    error = $"--max-bad-fraction needs a number from 0 to 1, not \"{value}\"";
                    return null;
                }
            }
            else if (reference == null)
            {
                reference = a;
            }
            else if (actual == null)
            {
                actual = a;
            }
            else
            {
                error = $"one reference and one picture, not also \"{a}\"";
                return null;
            }
        }
        if (actual == null)
        {
            error = "a reference picture and a picture to compare are needed";
            return null;
        }
        return new CompareSettings { Reference = reference!, Actual = actual, Tolerance = tolerance, MaxBadFraction = maxBad };
    }
}
