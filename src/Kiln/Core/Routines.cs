using System;
using System.Collections;
using System.Collections.Generic;

namespace Kiln;

/// <summary>A running timed routine. It ends when its iterator ends, when stopped, or with its component.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    internal readonly IEnumerator body;
    internal object? waitingOn;
    internal int resumeFrame;
    internal double waitStart;
    internal Routine? parent;
    internal Routine? child;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
    }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>What a routine can wait for, besides `null` (one frame) and another routine.</summary>
public abstract class WaitInstruction
{
}

public static class Wait
{
    /// <summary>Waits seconds of scaled game time.</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, false);

    /// <summary>Waits seconds of real time, whatever the time scale.</summary>
    public static WaitInstruction SecondsRealtime(float seconds) => new WaitSeconds(seconds, true);

    public static WaitInstruction Frames(int frames) => new WaitFrames(frames);

    public static WaitInstruction Until(Func<bool> condition) => new WaitCondition(condition, true);

    public static WaitInstruction While(Func<bool> condition) => new WaitCondition(condition, false);

    internal sealed class WaitSeconds(float seconds, bool realtime) : WaitInstruction
    {
        public readonly double Seconds = seconds;
        public readonly bool Realtime = realtime;
    }

    internal sealed class WaitFrames(int frames) : WaitInstruction
    {
        public readonly int Frames = frames;
    }

    internal sealed class WaitCondition(Func<bool> condition, bool until) : WaitInstruction
    {
        public readonly Func<bool> Condition = condition;
        public readonly bool Until = until;
    }
}

/// <summary>Runs every timed routine once a frame, after Update.</summary>
public sealed class RoutineScheduler
{
    private const double Tolerance = 1e-6;
    private readonly List<Routine> running = new(64);
    private readonly List<Routine> batch = new(64);

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner.destroyed || owner.owner == null || !owner.owner.hierarchyActive)
        {
            Log.Error($"Routine not started: \"{owner.name}\" is inactive or destroyed");
            r.IsRunning = false;
            return r;
        }
        running.Add(r);
        Step(r, Engine.Current.Clock);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r == null || !r.IsRunning)
        {
            return;
        }
        End(r);
    }

    internal void Stop(Behaviour owner, IEnumerator? body)
    {
        if (body == null)
        {
            return;
        }
        foreach (var r in running.ToArray())
        {
            if (r.owner == owner && r.body == body)
            {
                End(r);
            }
        }
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (i < running.Count && running[i].owner == owner)
            {
                End(running[i]);
            }
        }
    }

    private void End(Routine r)
    {
        if (!r.IsRunning)
        {
            return;
        }
        r.IsRunning = false;
        running.Remove(r);
        if (r.child != null)
        {
            End(r.child);
        }
        (r.body as IDisposable)?.Dispose();
    }

    internal void Advance(Clock clock)
    {
        if (running.Count == 0)
        {
            return;
        }
        batch.Clear();
        batch.AddRange(running);
        foreach (var r in batch)
        {
            if (!r.IsRunning)
            {
                continue;
            }
            if (r.owner.destroyed)
            {
                End(r);
                continue;
            }
            if (Ready(r, clock))
            {
                Step(r, clock);
            }
        }
        batch.Clear();
    }

    private static bool Ready(Routine r, Clock clock)
    {
        switch (r.waitingOn)
        {
            case null:
                return clock.frameCount >= r.resumeFrame;
            case Routine child:
                return !child.IsRunning && clock.frameCount >= r.resumeFrame;
            case Wait.WaitSeconds s:
                double now = s.Realtime ? clock.realtime : clock.time;
                return now - r.waitStart + Tolerance >= s.Seconds;
            case Wait.WaitFrames f:
                return clock.frameCount >= r.resumeFrame + f.Frames - 1;
            case Wait.WaitCondition c:
                if (clock.frameCount < r.resumeFrame)
                {
                    return false;
                }
                bool v;
                try
                {
                    v = c.Condition();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"routine condition of \"{r.owner.name}\"");
                    return true;
                }
                return c.Until ? v : !v;
            default:
                return true;
        }
    }

    private void Step(Routine r, Clock clock)
    {
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"routine of {r.owner.GetType().Name} on \"{r.owner.name}\"");
            more = false;
        }
        if (!r.IsRunning)
        {
            return;
        }
        if (!more)
        {
            End(r);
            return;
        }
        var y = r.body.Current;
        r.resumeFrame = clock.frameCount + 1;
        switch (y)
        {
            case IEnumerator nested:
                var child = new Routine(r.owner, nested) { parent = r };
                r.child = child;
                r.waitingOn = child;
                running.Add(child);
                Step(child, clock);
                // A nested routine that ends at once lets its parent go on in the next frame.
                break;
            case Routine other:
                r.waitingOn = other;
                break;
            case Wait.WaitSeconds:
                r.waitingOn = y;
                r.waitStart = ((Wait.WaitSeconds)y).Realtime ? clock.realtime : clock.time;
                break;
            case WaitInstruction:
                r.waitingOn = y;
                break;
            default:
                r.waitingOn = null;
                break;
        }
    }
}
