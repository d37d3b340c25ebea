using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;

namespace Kiln;

/// <summary>A running timed routine. It ends when its iterator ends, when stopped, or with its component.</summary>
public sealed class Routine
{
    internal Behaviour owner;
    internal IEnumerator body;
    internal object? waitingOn;
    internal int resumeFrame;
    internal int resumeGameFrame;
    internal double waitStart;
    internal Routine? parent;
    internal Routine? child;

    // Started without a handle: once over, the scheduler reuses this record for a later routine.
    internal bool detached;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
    }

    /// <summary>Lets go of the component and enumerator of a record waiting to be reused.</summary>
    internal void Forget()
    {
        owner = null!;
        body = null!;
        waitingOn = null;
        parent = null;
        child = null;
        IsRunning = false;
    }

    internal void Reuse(Behaviour newOwner, IEnumerator newBody)
    {
        owner = newOwner;
        body = newBody;
        waitingOn = null;
        resumeFrame = 0;
        resumeGameFrame = 0;
        waitStart = 0;
        parent = null;
        child = null;
        IsRunning = true;
    }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// What a routine can wait for, besides `null` (the next frame of game time) and another routine. Every wait says
/// which clock it counts: frames and seconds of game time (which stand still while <see cref="Time.Paused"/>),
/// seconds of real time, or a condition looked at every frame.
/// </summary>
public abstract class WaitInstruction
{
}

public static class Wait
{
    // A wait for seconds holds nothing but its length (each routine keeps its own start time), so one instance
    // per length serves every routine: the game's fixed waits then cost nothing after the first. The cache stops
    // growing at a few hundred lengths, for code that waits computed times.
    private const int MaxCachedLengths = 256;
    private static readonly ConcurrentDictionary<float, WaitSeconds> Scaled = new();
    private static readonly ConcurrentDictionary<float, WaitSeconds> Real = new();

    /// <summary>Waits seconds of scaled game time.</summary>
    public static WaitInstruction Seconds(float seconds) => Cached(Scaled, seconds, false);

    /// <summary>Waits seconds of real time, whatever the time scale.</summary>
    public static WaitInstruction SecondsRealtime(float seconds) => Cached(Real, seconds, true);

    private static WaitSeconds Cached(ConcurrentDictionary<float, WaitSeconds> cache, float seconds, bool realtime)
    {
        if (cache.TryGetValue(seconds, out var w))
        {
            return w;
        }
        w = new WaitSeconds(seconds, realtime);
        if (cache.Count < MaxCachedLengths && !float.IsNaN(seconds))
        {
            cache.TryAdd(seconds, w);
        }
        return w;
    }

    /// <summary>Waits frames of game time: paused frames do not count (<see cref="Time.GameFrameCount"/>).</summary>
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

    // Records of detached routines that ended; they become reusable only at the start of the next pass, so that
    // a record still listed in the pass that ended it is never started again within that pass.
    private readonly List<Routine> retired = new(16);
    private readonly Stack<Routine> free = new(Stocked);

    // Records made with the scheduler: made on demand, a launch while earlier checks still wait for the body to
    // rest (a new most at once) costs one in a frame of play, which should allocate nothing.
    private const int Stocked = 16;

    public RoutineScheduler()
    {
        for (int i = 0; i < Stocked; i++)
        {
            var r = new Routine(null!, null!);
            r.Forget();
            free.Push(r);
        }
    }

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body, bool detached = false)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine r;
        if (detached && free.Count > 0)
        {
            r = free.Pop();
            r.Reuse(owner, body);
        }
        else
        {
            r = new Routine(owner, body);
        }
        r.detached = detached;
        if (owner.destroyed || owner.owner == null || !owner.owner.hierarchyActive)
        {
            Log.Error($"Routine not started: \"{owner.name}\" is inactive or destroyed");
            r.IsRunning = false;
            if (detached)
            {
                r.Forget();
                retired.Add(r);
            }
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
        if (r.detached)
        {
            r.Forget();
            retired.Add(r);
        }
    }

    internal void Advance(Clock clock)
    {
        for (int i = 0; i < retired.Count; i++)
        {
            free.Push(retired[i]);
        }
        retired.Clear();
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
                // The next frame of game time: a paused frame is not one.
                return clock.gameFrameCount >= r.resumeGameFrame;
            case Routine child:
                return !child.IsRunning && clock.frameCount >= r.resumeFrame;
            case Wait.WaitSeconds s:
                double now = s.Realtime ? clock.realtime : clock.time;
                return now - r.waitStart + Tolerance >= s.Seconds;
            case Wait.WaitFrames f:
                return clock.gameFrameCount >= r.resumeGameFrame + f.Frames - 1;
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
        r.resumeGameFrame = clock.gameFrameCount + 1;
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
