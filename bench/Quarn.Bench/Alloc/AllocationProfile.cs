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
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60_000;
        using var sampler = new Sampler();
        using var play = new StagePlay(5);
        for (int i = 0; i < StagePlay.Cycle * 8; i++)
        {
            play.Frame();
        }
        sampler.Types.Clear();
        if (Environment.GetEnvironmentVariable("PROBE") == "1")
        {
            for (int k = 0; k < 3; k++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                play.Body.CurrentLife.Value = play.Body.CurrentLife.Value - 1;
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                Quarn.Core.Sound.SoundManager.PlayLocalSound("Shot");
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                var so = Quarn.Core.Sound.SoundManager.Instance.sceneObject;
                long c0 = GC.GetAllocatedBytesForCurrentThread();
                var src = so.AddComponent<Kiln.Audio.AudioSource>();
                long c1 = GC.GetAllocatedBytesForCurrentThread();
                Kiln.EngineObject.Destroy(src);
                long c2 = GC.GetAllocatedBytesForCurrentThread();
                play.Host.Step();
                long c3 = GC.GetAllocatedBytesForCurrentThread();
                Console.WriteLine($"add {c1 - c0} destroy {c2 - c1} frame {c3 - c2}");
                Kiln.Log.Message("our target position :" + play.Body.transform.position);
                long b3 = GC.GetAllocatedBytesForCurrentThread();
                var w = Kiln.Wait.Seconds(0.1f);
                long b4 = GC.GetAllocatedBytesForCurrentThread();
                Console.WriteLine($"life {b1 - b0}  sound {b2 - b1}  log {b3 - b2} wait {b4 - b3}");
                for (int f = 0; f < 200; f++) play.Host.Step();
            }
        }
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
