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
        if (args.Length > 1 && args[1] == "setups")
        {
            // `--alloc setups`: the summary's figures alone, every thread: the boot, each stage set-up, each screen change.
            Autoplay(20000, print: false);
            var f = Last!;
            var set = f.SetUps.Order().ToList();
            var scr = f.ScreenChanges.Order().ToList();
            Console.WriteLine($"boot {f.BootBytes / 1024.0:0.0} KB; {set.Count} stage set-ups, median {set[set.Count / 2] / 1024.0:0.0} KB; {scr.Count} screen changes, median {scr[scr.Count / 2] / 1024.0:0.0} KB");
            return 0;
        }
        if (args.Length > 1 && args[1] == "templates")
        {
            return Templates(args.Length > 2 ? args[2..] : new[] { "Prefabs/Game/Stages/Stage05", "Prefabs/Game/Stage/Player", "Prefabs/Screen/Title/TitleScreenView", "Prefabs/Game/HealthBar", "Prefabs/Game/Enemy/Enemy" });
        }
        if (args.Length > 1 && args[1] == "stacks")
        {
            return AllocationStacks.Run(args);
        }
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

    /// <summary>
    /// `--alloc autoplay [FRAMES]`: the built-in player from the splash on, as `quarn --headless --autoplay` runs
    /// it, and what its frames allocate: the boot (the frame that loads the main scene and the first stage's
    /// set-up), every later stage set-up (the frame the stage starts and the next, where its parts start), every
    /// screen change and the rest; then the mean with and without the boot, and the types the sampler saw.
    /// </summary>
    /// <summary>What the last autoplay profile counted (bytes on every thread): the boot, each later stage set-up, each screen change.</summary>
    public sealed record Figures(int Frames, int Starts, long BootBytes, List<long> SetUps, List<long> ScreenChanges);

    public static Figures? Last { get; private set; }

    /// <summary>Managed bytes allocated so far on every thread of the process.</summary>
    private static long AllThreads() => GC.GetTotalAllocatedBytes(precise: true);

    internal static int Autoplay(int frames, bool print = true, Action<int>? beforeFrame = null, Action<int, string, long>? afterFrame = null)
    {
        // The sampler listens on a thread of its own, whose bytes would count on every thread: with it (when the
        // types are printed) the main thread's bytes are counted, without it (the summary's figures) every thread's.
        using var sampler = print ? new Sampler() : null;
        Func<long> allocated = print ? GC.GetAllocatedBytesForCurrentThread : AllThreads;
        string data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarn-alloc-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new Kiln.HeadlessHost(BenchGame.Options(Kiln.DataDirectory.DefaultContentRoot(), data), captureLog: false);
            Kiln.Log.MinimumLevel = Kiln.LogLevel.Warning;
            global::Quarn.QuarnGame.Install();
            Kiln.Scenes.Load("Splash");
            var player = new Quarn.Dev.Autoplayer(12345);
            int starts = 0;
            int wins = 0;
            void OnReport(Kiln.Services.AnalyticsReport r)
            {
                starts += r.Event == "game_started" ? 1 : 0;
                wins += r.Event == "game_finished" && r.Completed == true ? 1 : 0;
            }
            Kiln.Services.Analytics.Reported += OnReport;
            var setUps = new List<long>();
            var screens = new List<long>();
            long boot = 0, bootFrames = 0, other = 0, otherFrames = 0, total = 0, playerBytes = 0;
            bool booted = false;
            string? scene = Kiln.Scenes.ActiveScene;
            object? screen = null;
            int setUpFrame = -1;
            var big = new List<string>();
            for (int i = 0; i < frames; i++)
            {
                long b0 = allocated();
                player.BeforeFrame(host.Engine);
                long before = allocated();
                playerBytes += before - b0;
                int startsBefore = starts;
                beforeFrame?.Invoke(i);
                host.Step();
                long used = allocated() - before;
                total += used;
                var nowScreen = Quarn.Core.ScreenManager.Instance.CurrentFactory;
                bool sceneLoad = Kiln.Scenes.ActiveScene != scene && Kiln.Scenes.ActiveScene == "Main";
                string kind;
                if (sceneLoad || (!booted && starts != startsBefore) || (!booted && setUpFrame == i - 1 && setUpFrame >= 0))
                {
                    kind = "boot";
                    boot += used;
                    bootFrames++;
                    if (setUpFrame == i - 1 && setUpFrame >= 0)
                    {
                        booted = true;
                    }
                    if (starts != startsBefore)
                    {
                        setUpFrame = i;
                    }
                }
                else if (starts != startsBefore)
                {
                    kind = "stage set-up";
                    setUps.Add(used);
                    setUpFrame = i;
                }
                else if (setUpFrame == i - 1 && setUpFrame >= 0)
                {
                    kind = "stage set-up";
                    setUps[^1] += used;
                }
                else if (!ReferenceEquals(nowScreen, screen))
                {
                    kind = "screen change to " + nowScreen?.GetType().Name;
                    screens.Add(used);
                }
                else
                {
                    kind = "other";
                    other += used;
                    otherFrames += used > 0 ? 1 : 0;
                }
                scene = Kiln.Scenes.ActiveScene;
                screen = nowScreen;
                afterFrame?.Invoke(i, kind, used);
                if (used > 20_000)
                {
                    big.Add($"{i}:{used / 1024}K {kind}");
                }
            }
            Kiln.Services.Analytics.Reported -= OnReport;
            Last = new Figures(frames, starts, boot, setUps, screens);
            if (!print)
            {
                return 0;
            }
            Console.WriteLine($"{frames} frames, {starts} stage starts, {wins} wins: {total} B, {(double)total / frames:0} B a frame");
            Console.WriteLine($"  without the boot ({bootFrames} frames, {boot / 1024.0:0} KB): {(double)(total - boot) / (frames - bootFrames):0} B a frame");
            Console.WriteLine($"  stage set-ups after the first: {setUps.Count}, {Kb(setUps)} (two frames each)");
            Console.WriteLine($"  screen changes: {screens.Count}, {Kb(screens)}");
            Console.WriteLine($"  the rest: {other / 1024.0:0} KB in {otherFrames} frames that allocated; the autoplayer itself {playerBytes / 1024.0:0} KB (not counted)");
            Console.WriteLine("frames over 20 KB: " + string.Join(", ", big));
            Console.WriteLine("sampled types (one sample per ~100 KB):");
            foreach (var kv in sampler!.Types.OrderByDescending(k => k.Value).Take(40))
            {
                Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
            }
        }
        finally
        {
            if (System.IO.Directory.Exists(data))
            {
                System.IO.Directory.Delete(data, true);
            }
        }
        return 0;
    }

    /// <summary>"median 60.1 KB (55.0 to 130.2), 1.6 MB in all" for a list of byte counts.</summary>
    private static string Kb(List<long> bytes)
    {
        // An empty list has no median or extremes, and indexing it below would throw.
        if (bytes.Count == 0)
        {
            return "none";
        }
        var sorted = bytes.Order().ToList();
        // For an even count the median is the upper of the two middle values: with 4 entries it is
        // the third smallest. The total stays in KB however large it grows.
        return $"median {sorted[sorted.Count / 2] / 1024.0:0.0} KB ({sorted[0] / 1024.0:0.0} to {sorted[^1] / 1024.0:0.0}), {bytes.Sum() / 1024.0:0} KB in all";
    }

    /// <summary>
    /// `--alloc templates [PATH...]`: what one instance of each template costs in a warm game (its objects,
    /// components and their lists), next to how many objects and components it has.
    /// </summary>
    private static int Templates(string[] paths)
    {
        using var host = new Kiln.HeadlessHost(BenchGame.Options(Kiln.DataDirectory.DefaultContentRoot(), null));
        Kiln.Log.MinimumLevel = Kiln.LogLevel.Warning;
        global::Quarn.QuarnGame.Install();
        // The catalogue and the HUD that stages and screens expect, as in the main scene.
        Kiln.EngineObject.Instantiate(Kiln.Resources.Load<Kiln.SceneObject>("Prefabs/Game/StageMaster")!);
        Kiln.EngineObject.Instantiate(Kiln.Resources.Load<Kiln.SceneObject>("Prefabs/Game/HUD")!);
        foreach (var path in paths)
        {
            var template = Kiln.Resources.Load<Kiln.SceneObject>(path);
            if (template == null)
            {
                Console.WriteLine($"{path}: no template");
                continue;
            }
            int objects = 0, components = 0;
            Count(template.transform, ref objects, ref components);
            // The smallest of five runs is kept, because the first copies can also pay for
            // one-time work: 90, 61, 60, 60 and 60 KB report 60 KB.
            long least = long.MaxValue;
            for (int i = 0; i < 5; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var copy = Kiln.EngineObject.Instantiate(template);
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                least = Math.Min(least, used);
                // Destroyed after the counter was read, so destruction isn't charged to the
                // instance, and copies don't pile up between runs.
                Kiln.EngineObject.DestroyImmediate(copy);
            }
            Console.WriteLine($"{path}: {least / 1024.0:0.0} KB an instance; {objects} objects, {components} components, {least / Math.Max(1, objects)} B an object");
        }
        return 0;
    }

    /// <summary>
    /// Walks the hierarchy depth first and adds to the caller's totals, which must start at zero.
    /// The object passed in counts too, so a root with two leaf children gives 3 objects.
    /// </summary>
    private static void Count(Kiln.Transform t, ref int objects, ref int components)
    {
        objects++;
        components += t.sceneObject.ComponentCount;
        for (int i = 0; i < t.childCount; i++)
        {
            Count(t.GetChild(i), ref objects, ref components);
        }
    }

    /// <summary>The runtime's GC allocation tick, one event per ~100 KB allocated, with the type that crossed it.</summary>
    private sealed class Sampler : EventListener
    {
        /// <summary>
        /// Must be set by a field initializer: those run before the base constructor, which already
        /// calls OnEventSourceCreated for existing sources, so events may arrive before a
        /// constructor body here would run.
        /// </summary>
        public readonly Dictionary<string, int> Types = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // The allocation tick is raised only at Verbose level, under the runtime's GC
                // keyword; a lower level would leave the type table empty.
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime appends a version suffix to the event's name.
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null)
            {
                return;
            }
            // The field is found by name, since its position depends on the event's version; a
            // missing field or null value is counted under "?".
            int i = e.PayloadNames!.IndexOf("TypeName");
            string name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            // Events can arrive on a thread other than the one playing, so updates are serialised.
            lock (Types)
            {
                Types[name] = Types.GetValueOrDefault(name) + 1;
            }
        }
    }
}
