/*
 * Finds the call stacks behind allocations by running one command in two processes. The parent
 * starts the same program again with the same arguments, a marker variable and tracing settings.
 * The child sees the marker, plays the frames, brackets each with a custom trace event, and prints
 * lines that name its thread and the frames to report. After the child exits, the parent walks the
 * trace in order and uses those brackets and lines to tie each sampled allocation to a frame. It
 * prints them one by one, or in set-up mode sums them by kind, type and method.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;
using Quarn.Bench.Game;

namespace Quarn.Bench.Alloc;

/// <summary>
/// `--alloc stacks [FRAMES] [EXTRA] [awake]`: the steady play of `--alloc` (stage 5 after eight launch cycles,
/// optionally with extra enemies, kept awake if asked) in a child process traced from its start by the runtime's
/// event pipe with object allocations recorded; then, for each frame of play that allocated, its number, its
/// place in the launch cycle, its bytes, and each object the game's thread made in it with its type, size and
/// call stack. The runtime records allocations only when tracing is on from the start, hence the child.
/// </summary>
public static class AllocationStacks
{
    /// <summary>
    /// Tells the two roles apart: Parent sets it to "1" for the process it starts, and without it
    /// Run would start another child each time.
    /// </summary>
    private const string ChildVariable = "QUARN_ALLOC_STACKS_CHILD";

    /// <summary>
    /// Both processes parse the same arguments here, so the child plays what the parent was asked
    /// for. The options start at args[2], after `--alloc stacks`.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 2 && args[2] == "setups")
        {
            // `--alloc stacks setups [FRAMES [METHOD]]`: the autoplay's stage set-ups and screen changes, summed by type and
            // by method; with METHOD, also the whole stacks that pass through it.
            int played = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 6_000;
            return Environment.GetEnvironmentVariable(ChildVariable) == "1" ? SetUpChild(played) : Parent(args, setUps: true);
        }
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20_000;
        int extra = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        // The word counts only from args[4] on, so FRAMES and EXTRA must both be given before it,
        // as in `--alloc stacks 20000 0 awake`.
        bool awake = Array.IndexOf(args, "awake") > 3;
        return Environment.GetEnvironmentVariable(ChildVariable) == "1" ? Child(frames, extra, awake) : Parent(args);
    }

    private static int Parent(string[] args, bool setUps = false)
    {
        string path = Path.Combine(Path.GetTempPath(), "quarn-alloc-" + Guid.NewGuid().ToString("N") + ".nettrace");
        // Besides the allocation events, these ask for type names, and for the JIT and loader
        // events that let stack addresses be resolved to methods.
        const long keywords = (long)(ClrTraceEventParser.Keywords.GC | ClrTraceEventParser.Keywords.GCSampledObjectAllocationHigh
            | ClrTraceEventParser.Keywords.GCSampledObjectAllocationLow | ClrTraceEventParser.Keywords.Type | ClrTraceEventParser.Keywords.GCHeapAndTypeNames
            | ClrTraceEventParser.Keywords.Jit | ClrTraceEventParser.Keywords.Loader);
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(AllocationStacks).Assembly.Location);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment[ChildVariable] = "1";
        // The runtime reads these at start-up, so they have to be in the child's environment
        // before it runs. The config lists provider:keywords:level; the second provider is Marks,
        // without whose events no allocation could be placed in a frame.
        psi.Environment["DOTNET_EnableEventPipe"] = "1";
        psi.Environment["DOTNET_EventPipeOutputPath"] = path;
        psi.Environment["DOTNET_EventPipeCircularMB"] = "1024";
        psi.Environment["DOTNET_EventPipeConfig"] = FormattableString.Invariant($"Microsoft-Windows-DotNETRuntime:0x{keywords:x}:5,{Marks.SourceName}:0xffffffff:5");
        // Both are keyed by frame number and filled from the child's output. A frame missing from
        // found is ignored when the trace is read.
        var found = new Dictionary<int, (int Phase, long Bytes)>();
        var kinds = new Dictionary<int, string>();
        int tid = 0;
        using (var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the traced play"))
        {
            // Reading until the output closes, before waiting for exit, keeps the child from
            // blocking on a full pipe.
            while (p.StandardOutput.ReadLine() is { } line)
            {
                var parts = line.Split(' ');
                if (parts[0] == "tid")
                {
                    tid = int.Parse(parts[1], CultureInfo.InvariantCulture);
                }
                else if (parts[0] == "frame")
                {
                    found[int.Parse(parts[1], CultureInfo.InvariantCulture)] = (int.Parse(parts[2], CultureInfo.InvariantCulture), long.Parse(parts[3], CultureInfo.InvariantCulture));
                }
                else if (parts[0] == "kind")
                {
                    int at = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    // A kind can contain spaces, so the rest of the line is joined again: `kind
                    // 1600 61440 stage set-up` gives frame 1600, 61440 bytes and "stage set-up".
                    kinds[at] = string.Join(' ', parts[3..]);
                    found[at] = (0, long.Parse(parts[2], CultureInfo.InvariantCulture));
                }
                else
                {
                    // Anything else is for the reader, such as the child's closing summary, which
                    // begins with a number.
                    Console.WriteLine(line);
                }
            }
            p.WaitForExit();
        }
        string etlx = TraceLog.CreateFromEventPipeDataFile(path);
        try
        {
            using var log = new TraceLog(etlx);
            var types = new Dictionary<ulong, string>();
            // -1 means that no frame is being played, so allocations from warm-up and between
            // frames are dropped.
            int current = -1;
            var byKind = new Dictionary<string, (Dictionary<string, long> Types, Dictionary<string, long> Methods, long Bytes, int Frames)>();
            foreach (var (at, kind) in kinds)
            {
                if (!byKind.TryGetValue(kind, out var k))
                {
                    k = (new(), new(), 0, 0);
                }
                // The tuple is a value and must be stored back to change its totals, while its two
                // dictionaries are shared by reference and can be filled later through a copy.
                byKind[kind] = (k.Types, k.Methods, k.Bytes + found[at].Bytes, k.Frames + 1);
            }
            var seen = new HashSet<string>();
            var matched = new Dictionary<string, long>();
            string? match = setUps && args.Length > 4 ? args[4] : null;
            foreach (var e in log.Events)
            {
                // Allocation events carry only a type ID; the names arrive in these bulk events
                // and are collected along the way.
                if (e is GCBulkTypeTraceData bulk)
                {
                    for (int i = 0; i < bulk.Count; i++)
                    {
                        var v = bulk.Values(i);
                        types[v.TypeID] = v.TypeName;
                    }
                    continue;
                }
                if (e.ProviderName == Marks.SourceName)
                {
                    current = (int)e.PayloadValue(0);
                    continue;
                }
                // Only the game thread's allocations inside a reported frame pass. In set-up mode
                // found and kinds have the same keys, so the lookup of kinds[current] below can't
                // fail.
                if (e is not GCSampledObjectAllocationTraceData a || e.ThreadID != tid || current < 0 || !found.TryGetValue(current, out var fr))
                {
                    continue;
                }
                if (setUps)
                {
                    var k = byKind[kinds[current]];
                    string type = types.GetValueOrDefault(a.TypeID, "?");
                    k.Types[type] = k.Types.GetValueOrDefault(type) + a.TotalSizeForTypeSample;
                    // Emptied for each allocation so that a method counts once per stack: 96 B
                    // reached through A, B and A again adds 96 to A, not 192.
                    seen.Clear();
                    if (match != null)
                    {
                        var sb = new System.Text.StringBuilder();
                        // The walk goes from the allocating method outwards and stops once the
                        // text reaches 4000 characters, so METHOD is not found in callers beyond
                        // that.
                        for (var cs = e.CallStack(); cs != null && sb.Length < 4000; cs = cs.Caller)
                        {
                            sb.Append("\n      ").Append(cs.CodeAddress.FullMethodName);
                        }
                        string stack = sb.ToString();
                        if (stack.Contains(match, StringComparison.Ordinal))
                        {
                            // Equal stacks of the same kind and type share one key, and their
                            // bytes add up.
                            string id = kinds[current] + " " + type + stack;
                            matched[id] = matched.GetValueOrDefault(id) + a.TotalSizeForTypeSample;
                        }
                    }
                    int d = 0;
                    for (var cs = e.CallStack(); cs != null && d < 60; cs = cs.Caller, d++)
                    {
                        string m = cs.CodeAddress.FullMethodName;
                        if (m.Length > 0 && seen.Add(m))
                        {
                            k.Methods[m] = k.Methods.GetValueOrDefault(m) + a.TotalSizeForTypeSample;
                        }
                    }
                    continue;
                }
                Console.WriteLine($"frame {current} (phase {fr.Phase}, {fr.Bytes} B in all): {types.GetValueOrDefault(a.TypeID, "type " + a.TypeID.ToString("x", CultureInfo.InvariantCulture))}, {a.TotalSizeForTypeSample} B");
                int depth = 0;
                for (var cs = e.CallStack(); cs != null && depth < 30; cs = cs.Caller, depth++)
                {
                    Console.WriteLine("    " + cs.CodeAddress.FullMethodName);
                }
            }
            foreach (var (stack, b) in matched.OrderByDescending(p => p.Value).Take(30))
            {
                Console.WriteLine(FormattableString.Invariant($"{b} B: {stack}"));
            }
            foreach (var (kind, k) in byKind.OrderBy(p => p.Key))
            {
                // Frames is at least 1 for each kind, since an entry is made only along with a
                // frame. A stage set-up spans two frames, each counted here, so one whole set-up
                // costs about twice the figure shown. The total comes from the child's byte
                // counter, the breakdown below from trace samples.
                Console.WriteLine(FormattableString.Invariant($"{kind}: {k.Frames} frames, {k.Bytes / 1024.0 / Math.Max(1, k.Frames):0.0} KB each on the main thread; by type (sampled KB a frame):"));
                foreach (var (t, b) in k.Types.OrderByDescending(p => p.Value).Take(40))
                {
                    Console.WriteLine(FormattableString.Invariant($"  {b / 1024.0 / k.Frames,8:0.00}  {t}"));
                }
                Console.WriteLine("  by method, inclusive (sampled KB a frame):");
                foreach (var (m, b) in k.Methods.OrderByDescending(p => p.Value).Take(120))
                {
                    Console.WriteLine(FormattableString.Invariant($"  {b / 1024.0 / k.Frames,8:0.00}  {m}"));
                }
            }
        }
        finally
        {
            File.Delete(path);
            File.Delete(etlx);
        }
        return 0;
    }

    /// <summary>
    /// Warms up for eight cycles before the first mark, which leaves those allocations out of the
    /// report, then measures each frame by the thread's byte counter.
    /// </summary>
    private static int Child(int frames, int extra, bool awake)
    {
        using var play = new StagePlay(5, extra, awake);
        for (int i = 0; i < StagePlay.Cycle * 8; i++)
        {
            play.Frame();
        }
        // Trace events bear the operating system's thread ID, not the managed one, so this has to
        // be printed by the thread that plays.
        Console.WriteLine("tid " + gettid().ToString(CultureInfo.InvariantCulture));
        long total = 0;
        int count = 0;
        for (int i = 0; i < frames; i++)
        {
            int phase = play.Phase;
            Marks.Log.Frame(i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // Closes the frame before anything is printed, so the allocations of formatting and
            // writing the line are not charged to it.
            Marks.Log.Frame(-1);
            if (used > 0)
            {
                Console.WriteLine(FormattableString.Invariant($"frame {i} {phase} {used}"));
                total += used;
                count++;
            }
        }
        Console.WriteLine(FormattableString.Invariant($"{frames} frames, {count} allocated, {total} B ({(double)total / frames:0.000} B a frame)"));
        return 0;
    }

    /// <summary>The traced autoplay: marks every frame, then names the kind of each set-up and screen change with its bytes.</summary>
    private static int SetUpChild(int frames)
    {
        Console.WriteLine("tid " + gettid().ToString(CultureInfo.InvariantCulture));
        // The opening mark comes after the autoplayer's own move and just before the engine step,
        // which keeps the player's allocations out. With print off, the byte counts cover every
        // thread.
        AllocationProfile.Autoplay(frames, print: false, beforeFrame: i => Marks.Log.Frame(i), afterFrame: (i, kind, used) =>
        {
            Marks.Log.Frame(-1);
            // Skips the first quarter of the run, with 6000 frames those before 1500, as well as
            // the boot and ordinary frames. The parent gets no line for them and so drops their
            // allocations.
            if (kind != "other" && kind != "boot" && i >= frames / 4)
            {
                Console.WriteLine(FormattableString.Invariant($"kind {i} {used} {kind}"));
            }
        });
        return 0;
    }

    [DllImport("libc")]
    private static extern int gettid();

    /// <summary>
    /// The name must be the one in the child's tracing config and in the parent's event filter,
    /// hence the shared constant.
    /// </summary>
    [EventSource(Name = SourceName)]
    private sealed class Marks : EventSource
    {
        public const string SourceName = "Quarn-AllocationStacks";
        public static readonly Marks Log = new();

        /// <summary>
        /// The ID must match the one passed to WriteEvent. A number from 0 up opens that frame and
        /// -1 closes it.
        /// </summary>
        [Event(1)]
        public void Frame(int frame) => WriteEvent(1, frame);
    }
}
