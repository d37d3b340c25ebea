using System;
using System.Collections.Generic;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Linq;
using Quarn.Bench.Game;

namespace Quarn.Bench.Alloc;

/// <summary>
/// `--alloc [FRAMES]`: where steady play allocates. Plays stage 5 headless with the real lives and prints the
/// managed bytes of every frame that allocated, by the frame's place in the two-second launch cycle (0 press,
/// 1-6 drag, 7 release, later flight, hits and rest), and the types the runtime's allocation sampler saw.
/// </summary>
public static class AllocationProfile
{
    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "autoplay")
        {
            return Autoplay(args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20_000);
        }
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60_000;
        using var sampler = new Sampler();
        using var play = new StagePlay(5);
        for (int i = 0; i < StagePlay.Cycle * 8; i++)
        {
            play.Frame();
        }
        sampler.Types.Clear();
        var byPhase = new long[StagePlay.Cycle];
        var countByPhase = new int[StagePlay.Cycle];
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            int phase = play.Phase;
            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used > 0)
            {
                byPhase[phase] += used;
                countByPhase[phase]++;
                total += used;
            }
        }
        Console.WriteLine($"{frames} frames, {total} B, {(double)total / frames:0.00} B a frame");
        for (int p = 0; p < byPhase.Length; p++)
        {
            if (countByPhase[p] > 0)
            {
                Console.WriteLine($"  phase {p,3}: {countByPhase[p],6} frames allocated, {byPhase[p] / countByPhase[p],7} B each");
            }
        }
        Console.WriteLine("sampled types (one sample per ~100 KB):");
        foreach (var kv in sampler.Types.OrderByDescending(k => k.Value))
        {
            Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
        }
        return 0;
    }

    /// <summary>`--alloc autoplay [FRAMES]`: the built-in player from the splash on, and what its frames allocate.</summary>
    private static int Autoplay(int frames)
    {
        using var sampler = new Sampler();
        using var host = new Kiln.HeadlessHost(Kiln.DataDirectory.DefaultContentRoot(), System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarn-alloc-" + Guid.NewGuid().ToString("N")));
        Kiln.Log.MinimumLevel = Kiln.LogLevel.Warning;
        host.LoadScene("Splash");
        var player = new Quarn.Dev.Autoplayer(12345);
        long total = 0;
        long biggest = 0;
        var big = new List<(int frame, long bytes)>();
        for (int i = 0; i < frames; i++)
        {
            player.BeforeFrame(host.Engine);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            total += used;
            biggest = Math.Max(biggest, used);
            if (used > 20_000)
            {
                big.Add((i, used));
            }
        }
        long inBig = 0;
        foreach (var (_, b) in big)
        {
            inBig += b;
        }
        Console.WriteLine($"{frames} frames, {total} B, {(double)total / frames:0} B a frame; {big.Count} frames over 20 KB hold {inBig * 100.0 / Math.Max(1, total):0} % of it (largest {biggest / 1024} KB)");
        Console.WriteLine("frames over 20 KB: " + string.Join(", ", big.Select(f => $"{f.frame}:{f.bytes / 1024}K")));
        Console.WriteLine("sampled types (one sample per ~100 KB):");
        foreach (var kv in sampler.Types.OrderByDescending(k => k.Value).Take(25))
        {
            Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
        }
        return 0;
    }

    /// <summary>The runtime's GC allocation tick, one event per ~100 KB allocated, with the type that crossed it.</summary>
    private sealed class Sampler : EventListener
    {
        public readonly Dictionary<string, int> Types = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null)
            {
                return;
            }
            int i = e.PayloadNames!.IndexOf("TypeName");
            string name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (Types)
            {
                Types[name] = Types.GetValueOrDefault(name) + 1;
            }
        }
    }
}
