using System;
using System.Globalization;
using System.IO;

namespace Quarn.Bench.Summary;

/// <summary>
/// How busy the machine was while a figure was taken: the one-minute load average at the start and the end, and
/// the share of the machine's cores that other processes kept busy meanwhile (from /proc/stat less our own CPU
/// time). Figures taken on a busy machine are noisier; interleaved ratios still hold, absolute times less so.
/// </summary>
public static class Load
{
    public readonly record struct Sample(double LoadStart, double LoadEnd, double OthersCores)
    {
        public override string ToString() => double.IsNaN(LoadStart)
            ? "load unknown"
            : FormattableString.Invariant($"load {Math.Max(LoadStart, LoadEnd):0.0}, others {OthersCores:0.0} of {Environment.ProcessorCount} cores");
    }

    public readonly record struct Running(double LoadStart, long BusyTicks, long OurTicks, long WallTicks)
    {
        public Sample End()
        {
            double load = Average();
            long busy = Busy();
            long ours = Ours();
            double wall = (Environment.TickCount64 - WallTicks) / 1000.0 * 100.0;
            double others = wall > 0 && busy >= 0 ? Math.Max(0, (busy - BusyTicks - (ours - OurTicks)) / wall) : double.NaN;
            return new Sample(LoadStart, load, others);
        }
    }

    public static Running Start() => new(Average(), Busy(), Ours(), Environment.TickCount64);

    /// <summary>A sample over nothing: the load now.</summary>
    public static Sample Now()
    {
        double l = Average();
        return new Sample(l, l, double.NaN);
    }

    private static double Average()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(first, CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return double.NaN;
        }
        catch (UnauthorizedAccessException)
        {
            return double.NaN;
        }
    }

    // Clock ticks (1/100 s) every core spent busy: user, nice, system, irq, softirq, steal.
    private static long Busy()
    {
        try
        {
            using var r = new StreamReader("/proc/stat");
            var f = (r.ReadLine() ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            long sum = 0;
            foreach (int i in new[] { 1, 2, 3, 6, 7, 8 })
            {
                sum += long.Parse(f[i], CultureInfo.InvariantCulture);
            }
            return sum;
        }
        catch (IOException)
        {
            return -1;
        }
        catch (UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private static long Ours()
    {
        var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        return (long)(cpu.TotalMilliseconds / 10.0);
    }
}
