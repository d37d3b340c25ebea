/*
 * Collects figures for one run and writes them out as JSON. Wins and losses arrive through the
 * Analytics.Reported event from construction until Dispose, while the caller brackets each frame
 * with BeginFrame and EndFrame to time it. ToJson can be called mid-run, since it sorts a copy of
 * the samples.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kiln;
using Kiln.Services;

namespace Quarn.Dev;

/// <summary>What a run did and what it cost: frames, wins, losses, progress, frame times, allocation, memory.</summary>
public sealed class RunStats : IDisposable
{
    private readonly List<float> frameMs = new(1 << 16);
    private readonly Stopwatch watch = new();
    private long allocatedAtStart;
    private long frames;

    public RunStats()
    {
        Analytics.Reported += OnReport;
        // The counter belongs to the current thread, so ToJson must run on the thread that
        // constructed this object for the difference to mean anything.
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public long Frames => frames;

    private void OnReport(AnalyticsReport r)
    {
        if (r.Event != "game_finished")
        {
            return;
        }
        // Completed may be null, and that counts as a loss.
        if (r.Completed == true)
        {
            Wins++;
        }
        else
        {
            Losses++;
        }
    }

    public void BeginFrame() => watch.Restart();

    public void EndFrame()
    {
        watch.Stop();
        frames++;
        // Caps the memory used by samples; frames keeps counting past the cap, but the percentiles
        // then cover only the earlier frames.
        if (frameMs.Count < 4_000_000)
        {
            frameMs.Add((float)watch.Elapsed.TotalMilliseconds);
        }
    }

    public string ToJson(int stage, int coins)
    {
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        // Rounds the index down: with 5 samples, 0.99 gives 3.96, so index 3, the second largest.
        float Pct(double p) => sorted.Length == 0 ? 0f : sorted[Math.Min(sorted.Length - 1, (int)(p * (sorted.Length - 1)))];
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        using var proc = Process.GetCurrentProcess();
        var o = new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["wins"] = Wins,
            ["losses"] = Losses,
            ["stage"] = stage,
            ["coins"] = coins,
            ["frameMsMedian"] = Math.Round(Pct(0.5), 4),
            ["frameMsP99"] = Math.Round(Pct(0.99), 4),
            ["bytesPerFrame"] = frames == 0 ? 0 : allocated / frames,
            ["peakMemoryMB"] = Math.Round(proc.PeakWorkingSet64 / (1024.0 * 1024.0), 1),
            ["liveObjects"] = Engine.CurrentOrNullPublic?.LiveObjectCount ?? 0,
        };
        return JsonSerializer.Serialize(o);
    }

    /// <summary>
    /// Until this runs, the event keeps this object reachable and counting.
    /// </summary>
    public void Dispose() => Analytics.Reported -= OnReport;

    public static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
