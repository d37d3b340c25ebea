using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.IO;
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
    private const string ChildVariable = "QUARN_ALLOC_STACKS_CHILD";

    public static int Run(string[] args)
    {
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20_000;
        int extra = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        bool awake = Array.IndexOf(args, "awake") > 3;
        return Environment.GetEnvironmentVariable(ChildVariable) == "1" ? Child(frames, extra, awake) : Parent(args);
    }

    private static int Parent(string[] args)
    {
        string path = Path.Combine(Path.GetTempPath(), "quarn-alloc-" + Guid.NewGuid().ToString("N") + ".nettrace");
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
        psi.Environment["DOTNET_EnableEventPipe"] = "1";
        psi.Environment["DOTNET_EventPipeOutputPath"] = path;
        psi.Environment["DOTNET_EventPipeCircularMB"] = "1024";
        psi.Environment["DOTNET_EventPipeConfig"] = FormattableString.Invariant($"Microsoft-Windows-DotNETRuntime:0x{keywords:x}:5,{Marks.SourceName}:0xffffffff:5");
        var found = new Dictionary<int, (int Phase, long Bytes)>();
        int tid = 0;
        using (var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the traced play"))
        {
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
                else
                {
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
            int current = -1;
            foreach (var e in log.Events)
            {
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
                if (e is not GCSampledObjectAllocationTraceData a || e.ThreadID != tid || current < 0 || !found.TryGetValue(current, out var fr))
                {
                    continue;
                }
                Console.WriteLine($"frame {current} (phase {fr.Phase}, {fr.Bytes} B in all): {types.GetValueOrDefault(a.TypeID, "type " + a.TypeID.ToString("x", CultureInfo.InvariantCulture))}, {a.TotalSizeForTypeSample} B");
                int depth = 0;
                for (var cs = e.CallStack(); cs != null && depth < 30; cs = cs.Caller, depth++)
                {
                    Console.WriteLine("    " + cs.CodeAddress.FullMethodName);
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

    private static int Child(int frames, int extra, bool awake)
    {
        using var play = new StagePlay(5, extra, awake);
        for (int i = 0; i < StagePlay.Cycle * 8; i++)
        {
            play.Frame();
        }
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

    [DllImport("libc")]
    private static extern int gettid();

    [EventSource(Name = SourceName)]
    private sealed class Marks : EventSource
    {
        public const string SourceName = "Quarn-AllocationStacks";
        public static readonly Marks Log = new();

        [Event(1)]
        public void Frame(int frame) => WriteEvent(1, frame);
    }
}
