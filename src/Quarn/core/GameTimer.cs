using System;
using System.Collections.Generic;
using Kiln;

namespace Quarn.Core;

/// <summary>
/// Periodic timers on the engine's clock (scaled game time). They fire after Update, alongside the timed
/// routines, on the main thread. Due times are kept as start + n × period, so a quarter-second timer fires
/// exactly four times in sixty frames of 1/60 s and never drifts.
/// </summary>
public static class GameTimer
{
    /// <summary>Calls <paramref name="onTick"/> every <paramref name="periodSeconds"/> from now until the handle is disposed.</summary>
    public static IDisposable Every(double periodSeconds, Action onTick)
    {
        ArgumentNullException.ThrowIfNull(onTick);
        var timer = new Entry(periodSeconds, onTick, Time.SinceStartPrecise);
        Engine.Current.GetModule<GameTimerModule>().Add(timer);
        return timer;
    }

    internal sealed class Entry : IDisposable
    {
        private readonly double period;
        private readonly double start;
        private readonly Action onTick;
        private long fired;

        internal Entry(double period, Action onTick, double start)
        {
            // A timer without a positive period fires once a frame instead of spinning.
            this.period = period > 0 && double.IsFinite(period) ? period : 0;
            this.onTick = onTick;
            this.start = start;
        }

        public bool IsDisposed { get; private set; }

        public void Dispose() => IsDisposed = true;

        internal void Advance(double now)
        {
            if (period == 0)
            {
                onTick();
                return;
            }
            while (!IsDisposed && start + (fired + 1) * period <= now + 1e-9)
            {
                fired++;
                onTick();
            }
        }
    }
}

/// <summary>Runs the periodic timers once a frame.</summary>
public sealed class GameTimerModule : EngineModule
{
    private readonly List<GameTimer.Entry> timers = new();
    private readonly List<GameTimer.Entry> added = new();

    internal int Count => timers.Count + added.Count;

    internal void Add(GameTimer.Entry timer) => added.Add(timer);

    public override void OnAfterUpdate()
    {
        if (added.Count > 0)
        {
            timers.AddRange(added);
            added.Clear();
        }
        double now = Time.SinceStartPrecise;
        for (int i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            if (t.IsDisposed)
            {
                continue;
            }
            try
            {
                t.Advance(now);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Timer");
            }
        }
        timers.RemoveAll(static t => t.IsDisposed);
    }
}
