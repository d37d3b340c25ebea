using System;
using Kiln;
using R3;

namespace Quarn.Core;

/// <summary>
/// Counts ticks of 1/30 s of game time up to <see cref="requiredTick"/>, reporting tick / requiredTick on every
/// tick, then calls its completion action once and stops.
/// </summary>
public class Waiter : IDisposable
{
    public static readonly float tickInterval = 1f / 30f;

    public int tick;
    public int requiredTick;

    /// <summary>Kept as given; every waiter ticks at <see cref="tickInterval"/>.</summary>
    public float tickPerSecond;

    private readonly Kiln.DisposableBag disposable = new();
    private readonly Action completeCallback;
    private readonly Action<float>? progressCallback;

    public Waiter(Action completeCallback, Action<float>? progressCallback, int requiredTick, float tickPerSecond)
    {
        ArgumentNullException.ThrowIfNull(completeCallback);
        this.completeCallback = completeCallback;
        this.progressCallback = progressCallback;
        this.requiredTick = requiredTick;
        this.tickPerSecond = tickPerSecond;
        Observable.Interval(TimeSpan.FromMilliseconds(tickInterval * 1000.0), EngineTimeProvider.Scaled)
            .Subscribe(this, static (_, self) => self.OnTick())
            .AddTo(disposable);
    }

    private void OnTick()
    {
        tick += 1;
        progressCallback?.Invoke(tick / (float)requiredTick);
        if (tick >= requiredTick)
        {
            completeCallback();
            Dispose();
        }
    }

    /// <summary>Stops without completing.</summary>
    public void Dispose() => disposable.Dispose();
}
