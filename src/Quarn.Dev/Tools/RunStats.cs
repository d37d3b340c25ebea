using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kiln;
using Kiln.Services;

namespace Quarn.Dev;

/// <summary>The figures taken when a stage starts: how many objects live and how big the managed heap is.</summary>
public readonly record struct StageSample(int Stage, long Frame, int LiveObjects, int StageObjects, long HeapBytes)
{
    /// <summary>Live objects that are not part of the stage template itself (screens, HUD, body, pools).</summary>
    public int OtherObjects => LiveObjects - StageObjects;
}

/// <summary>
/// What a run did and what it cost: frames, wins, losses, progress, frame times, allocation and memory, plus a
/// sample of live objects and heap each time a new stage starts so a long run can show that nothing piles up.
/// Call <see cref="BeginFrame"/> and <see cref="EndFrame"/> around every engine frame.
/// </summary>
public sealed class RunStats : IDisposable
{
    private const int MaxFrameSamples = 4_000_000;

    private readonly float[] frameMs;
    private readonly int[] frameBytes;
    private readonly Stopwatch watch = new();
    private readonly List<StageSample> samples = new();
    private long allocatedBeforeFrame;
    private long frameBytesTotal;
    private long bootBytes;
    private long bootEnd = -1;
    private long frames;
    private int lastStage = -1;
    private long attemptStartFrame = -1;
    private long longestAttempt;

    public RunStats(int expectedFrames = 1 << 16)
    {
        int capacity = Math.Clamp(expectedFrames, 16, MaxFrameSamples);
        frameMs = new float[capacity];
        frameBytes = new int[capacity];
        Analytics.Reported += OnReport;
    }

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    /// <summary>Stage starts seen (game-started reports).</summary>
    public int Starts { get; private set; }

    public long Frames => frames;

    /// <summary>
    /// The longest attempt in frames, from a stage's set-up to its end, won or lost. An attempt still going at the
    /// end of the run counts as far as it got, so a stage that can never end shows up here.
    /// </summary>
    public long LongestAttemptFrames => Math.Max(longestAttempt, attemptStartFrame >= 0 ? frames - attemptStartFrame : 0);

    /// <summary>Whether to take a heap sample (a full collection) at every new stage; costs a few milliseconds each time.</summary>
    public bool SampleStages { get; set; } = true;

    public IReadOnlyList<StageSample> Samples => samples;

    private void OnReport(AnalyticsReport r)
    {
        if (r.Event == "game_started")
        {
            Starts++;
            attemptStartFrame = frames;
            return;
        }
        if (r.Event != "game_finished")
        {
            return;
        }
        if (attemptStartFrame >= 0)
        {
            longestAttempt = Math.Max(longestAttempt, frames - attemptStartFrame);
            attemptStartFrame = -1;
        }
        if (r.Completed == true)
        {
            Wins++;
        }
        else
        {
            Losses++;
        }
    }

    public void BeginFrame()
    {
        allocatedBeforeFrame = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
    }

    public void EndFrame()
    {
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBeforeFrame;
        frameBytesTotal += bytes;
        if (bootEnd < 0 || frames < bootEnd)
        {
            bootBytes += bytes;
        }
        if (frames < frameMs.Length)
        {
            frameMs[frames] = (float)watch.Elapsed.TotalMilliseconds;
            frameBytes[frames] = (int)Math.Min(int.MaxValue, bytes);
        }
        frames++;
    }

    /// <summary>Records a sample when the stage number differs from the last one seen (call after a frame).</summary>
    public void ObserveStage(int stage, Func<int>? stageObjects = null)
    {
        if (stage == lastStage)
        {
            return;
        }
        if (lastStage < 0)
        {
            // The boot ends with the first stage: the frame that set it up (just counted) and the next, where its
            // parts start.
            bootEnd = frames + 1;
        }
        lastStage = stage;
        if (!SampleStages)
        {
            return;
        }
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        samples.Add(new StageSample(stage, frames, Engine.CurrentOrNull?.LiveObjectCount ?? 0, stageObjects?.Invoke() ?? 0, heap));
    }

    /// <summary>A sample taken now, whatever the stage (the end of a run that stayed long on its last stage).</summary>
    public StageSample SampleNow(int stage, Func<int>? stageObjects = null) =>
        new(stage, frames, Engine.CurrentOrNull?.LiveObjectCount ?? 0, stageObjects?.Invoke() ?? 0, GC.GetTotalMemory(forceFullCollection: true));

    /// <summary>The sample of the first stage reached at or after <paramref name="stage"/> (null when none).</summary>
    public StageSample? SampleFrom(int stage)
    {
        foreach (var s in samples)
        {
            if (s.Stage >= stage)
            {
                return s;
            }
        }
        return null;
    }

    public static float Percentile(float[] sorted, double p) =>
        sorted.Length == 0 ? 0f : sorted[Math.Min(sorted.Length - 1, (int)Math.Round(p * (sorted.Length - 1)))];

    /// <summary>The JSON line printed at exit.</summary>
    public string ToJson(int stage, int coins, IReadOnlyDictionary<string, object>? extra = null, StageSample? end = null)
    {
        int n = (int)Math.Min(frames, frameMs.Length);
        var ms = frameMs.AsSpan(0, n).ToArray();
        Array.Sort(ms);
        var bytes = new float[n];
        for (int i = 0; i < n; i++)
        {
            bytes[i] = frameBytes[i];
        }
        Array.Sort(bytes);
        // What the game's frames allocated: the built-in player's choices and these statistics' own samples,
        // made between frames, are not the game's.
        long allocated = frameBytesTotal;
        using var proc = Process.GetCurrentProcess();
        var o = new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["wins"] = Wins,
            ["losses"] = Losses,
            ["stage"] = stage,
            ["coins"] = coins,
            ["frameMsMedian"] = Math.Round(Percentile(ms, 0.5), 4),
            ["frameMsP99"] = Math.Round(Percentile(ms, 0.99), 4),
            ["bytesPerFrame"] = frames == 0 ? 0 : allocated / frames,
            ["bytesPerFrameMedian"] = (long)Percentile(bytes, 0.5),
            ["bootKB"] = bootBytes / 1024,
            ["peakMemoryMB"] = Math.Round(proc.PeakWorkingSet64 / (1024.0 * 1024.0), 1),
            ["liveObjects"] = Engine.CurrentOrNull?.LiveObjectCount ?? 0,
            ["longestAttemptFrames"] = LongestAttemptFrames,
        };
        if (bootEnd >= 0 && frames > bootEnd)
        {
            // The mean without the boot: the main scene's load and the first stage's set-up.
            o["bytesPerFrameAfterBoot"] = (frameBytesTotal - bootBytes) / (frames - bootEnd);
        }
        var from = SampleFrom(10);
        if (from is StageSample a && samples.Count > 0)
        {
            var b = samples[^1];
            o["soak"] = new Dictionary<string, object>
            {
                ["fromStage"] = a.Stage,
                ["toStage"] = b.Stage,
                ["liveObjectsFrom"] = a.LiveObjects,
                ["liveObjectsTo"] = b.LiveObjects,
                ["otherObjectsFrom"] = a.OtherObjects,
                ["otherObjectsTo"] = b.OtherObjects,
                ["heapKBFrom"] = a.HeapBytes / 1024,
                ["heapKBTo"] = b.HeapBytes / 1024,
            };
        }
        if (end is StageSample e)
        {
            // At exit: [stage, frame, live objects, of which not the stage template's, heap KB].
            o["endSample"] = new[] { e.Stage, e.Frame, e.LiveObjects, e.OtherObjects, e.HeapBytes / 1024 };
        }
        if (samples.Count > 0)
        {
            var list = new List<long[]>(samples.Count);
            foreach (var x in samples)
            {
                list.Add(new[] { x.Stage, x.Frame, x.LiveObjects, x.OtherObjects, x.HeapBytes / 1024 });
            }
            // [stage, frame, live objects, of which not the stage template's, heap KB] at every new stage.
            o["stageSamples"] = list;
        }
        if (extra != null)
        {
            foreach (var (k, v) in extra)
            {
                o[k] = v;
            }
        }
        return JsonSerializer.Serialize(o);
    }

    public void Dispose() => Analytics.Reported -= OnReport;

    public static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
