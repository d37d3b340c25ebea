using System;
using System.Diagnostics;

namespace Kiln;

/// <summary>
/// Real time, for the few things that must carry it: timestamps in the log, in file names and in analytics, the
/// window's frame clock, and the seed of a generator nobody seeded. Everything that plays runs on <see cref="Time"/>
/// (frame time), which is what makes headless runs, tests and --seed runs repeatable; the build bans the system
/// clocks everywhere else in the engine and the game, so every read of real time goes through here.
/// </summary>
public static class WallClock
{
#pragma warning disable RS0030 // This class is the one door real time comes through.
    /// <summary>Now, in UTC, for a timestamp.</summary>
    public static DateTime UtcNow => DateTime.UtcNow;

    /// <summary>A monotonic high-resolution reading; subtract two with <see cref="SecondsBetween"/>.</summary>
    public static long Timestamp => Stopwatch.GetTimestamp();

    /// <summary>Seconds from the reading <paramref name="start"/> to the reading <paramref name="end"/>.</summary>
    public static double SecondsBetween(long start, long end) => (end - start) / (double)Stopwatch.Frequency;

    /// <summary>A number that differs from run to run, to seed a generator when no seed was given.</summary>
    public static int Entropy => Environment.TickCount;
#pragma warning restore RS0030
}
