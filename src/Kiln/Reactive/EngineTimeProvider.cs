using System;
using System.Collections.Generic;
using System.Threading;

namespace Kiln;

/// <summary>
/// An R3 clock driven by the frame loop: timers (<c>Observable.Interval</c>, <c>Timer</c>, <c>Delay</c>) fire on the main
/// thread inside the frame, in the reactive phase after Update. The time is read from the engine clock, which sums
/// exact frame lengths in double precision and is rounded to ticks only when read, so sixty frames of 1/60 s are one
/// second to the tick and a 0.25 s interval fires four times in them. The two clocks are R3's process-wide objects;
/// their timers belong to the engine they were made under, so a new engine starts with none.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly bool scaled;
    private readonly EngineLocal<Timers> slot = new(static () => new Timers());

    private EngineTimeProvider(bool scaled)
    {
        this.scaled = scaled;
    }

    /// <summary>Scaled game time: stops while the time scale is 0. The R3 default.</summary>
    public static EngineTimeProvider Scaled { get; } = new(true);

    /// <summary>Real time since start, unaffected by the time scale.</summary>
    public static EngineTimeProvider Realtime { get; } = new(false);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        var e = Engine.CurrentOrNull;
        if (e == null)
        {
            return 0;
        }
        double seconds = scaled ? e.Clock.time : e.Clock.realtime;
        return (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
    }

    public override DateTimeOffset GetUtcNow() => Epoch.AddTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ReactiveClock.EnsureRunning();
        var t = new EngineTimer(this, callback, state);
        var s = slot.Value;
        lock (s.gate)
        {
            s.timers.Add(t);
        }
        t.Change(dueTime, period);
        return t;
    }

    internal int TimerCount
    {
        get
        {
            var s = slot.Value;
            lock (s.gate)
            {
                return s.timers.Count;
            }
        }
    }

    /// <summary>Fires every timer that is due; a periodic one fires as often as its period fits into the frame.</summary>
    internal void Advance()
    {
        long now = GetTimestamp();
        var s = slot.Value;
        var timers = s.timers;
        var due = s.due;
        lock (s.gate)
        {
            due.Clear();
            for (int i = timers.Count - 1; i >= 0; i--)
            {
                if (timers[i].disposed)
                {
                    timers.RemoveAt(i);
                }
            }
            due.AddRange(timers);
        }
        for (int i = 0; i < due.Count; i++)
        {
            var t = due[i];
            int guard = 0;
            while (!t.disposed && t.dueAt >= 0 && t.dueAt <= now && guard++ < 1000)
            {
                t.dueAt = t.period > 0 ? t.dueAt + t.period : -1;
                try
                {
                    t.callback(t.state);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Reactive timer");
                }
            }
        }
        due.Clear();
    }

    internal void Clear()
    {
        var s = slot.Value;
        lock (s.gate)
        {
            foreach (var t in s.timers)
            {
                t.disposed = true;
            }
            s.timers.Clear();
        }
    }

    /// <summary>One engine's timers of this clock.</summary>
    private sealed class Timers
    {
        public readonly object gate = new();
        public readonly List<EngineTimer> timers = new();
        public readonly List<EngineTimer> due = new();
    }

    private sealed class EngineTimer : ITimer
    {
        private readonly EngineTimeProvider owner;
        internal readonly TimerCallback callback;
        internal readonly object? state;
        internal long dueAt = -1;
        internal long period;
        internal volatile bool disposed;

        internal EngineTimer(EngineTimeProvider owner, TimerCallback callback, object? state)
        {
            this.owner = owner;
            this.callback = callback;
            this.state = state;
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (disposed)
            {
                return false;
            }
            // Negative (infinite) due time switches the timer off; a period of zero or less fires it once.
            this.period = period > TimeSpan.Zero ? period.Ticks : 0;
            dueAt = dueTime < TimeSpan.Zero ? -1 : owner.GetTimestamp() + dueTime.Ticks;
            return true;
        }

        public void Dispose() => disposed = true;

        public System.Threading.Tasks.ValueTask DisposeAsync()
        {
            disposed = true;
            return default;
        }
    }
}
