using System;
using System.Collections.Generic;
using R3;

namespace Kiln;

/// <summary>An R3 frame source: work items (<c>Observable.EveryUpdate</c>, frame timers) run once a frame after Update.</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly object gate = new();
    private readonly List<IFrameRunnerWorkItem> incoming = new();
    private readonly List<IFrameRunnerWorkItem> running = new();

    private EngineFrameProvider()
    {
    }

    public static EngineFrameProvider Update { get; } = new();

    public override long GetFrameCount() => Engine.CurrentOrNull?.Clock.frameCount ?? 0;

    /// <summary>May be called from any thread; the item first runs in the next frame's reactive phase.</summary>
    public override void Register(IFrameRunnerWorkItem callback)
    {
        ReactiveClock.EnsureRunning();
        lock (gate)
        {
            incoming.Add(callback);
        }
    }

    internal int ItemCount => running.Count + incoming.Count;

    internal void Advance()
    {
        lock (gate)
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
        lock (gate)
        {
            incoming.Clear();
        }
        running.Clear();
    }
}
