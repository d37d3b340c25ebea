using System;
using System.Collections.Generic;
using R3;

namespace Kiln;

/// <summary>
/// An R3 frame source: work items (<c>Observable.EveryUpdate</c>, frame timers) run once a frame after Update. The
/// source is R3's process-wide default; its items belong to the engine they were registered under.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly EngineLocal<Items> slot = new(static () => new Items());

    private EngineFrameProvider()
    {
    }

    public static EngineFrameProvider Update { get; } = new();

    public override long GetFrameCount() => Engine.CurrentOrNull?.Clock.frameCount ?? 0;

    /// <summary>May be called from any thread; the item first runs in the next frame's reactive phase.</summary>
    public override void Register(IFrameRunnerWorkItem callback)
    {
        ReactiveClock.EnsureRunning();
        var s = slot.Value;
        lock (s.gate)
        {
            s.incoming.Add(callback);
        }
    }

    internal int ItemCount => slot.Value.running.Count + slot.Value.incoming.Count;

    internal void Advance()
    {
        var s = slot.Value;
        var incoming = s.incoming;
        var running = s.running;
        lock (s.gate)
        {
            if (incoming.Count > 0)
            {
                running.AddRange(incoming);
                incoming.Clear();
            }
        }
        if (running.Count == 0)
        {
            return;
        }
        long frame = GetFrameCount();
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var item = running[r];
            bool keep;
            try
            {
                keep = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Reactive frame item");
                keep = false;
            }
            if (keep)
            {
                running[w++] = item;
            }
        }
        running.RemoveRange(w, running.Count - w);
    }

    internal void Clear()
    {
        var s = slot.Value;
        lock (s.gate)
        {
            s.incoming.Clear();
        }
        s.running.Clear();
    }

    /// <summary>One engine's work items.</summary>
    private sealed class Items
    {
        public readonly object gate = new();
        public readonly List<IFrameRunnerWorkItem> incoming = new();
        public readonly List<IFrameRunnerWorkItem> running = new();
    }
}
