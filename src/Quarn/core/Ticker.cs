using System;
using Kiln;
using R3;

namespace Quarn.Core;

/// <summary>Raises <see cref="Tick"/> every <see cref="tickPerSecond"/> seconds of game time until disposed.</summary>
public class Ticker : IDisposable
{
    public readonly SimpleSubject Tick = new();

    /// <summary>Seconds between two ticks (0.5 ticks twice a second), despite the name.</summary>
    public float tickPerSecond;

    private readonly CompositeDisposable disposable = new();

    /// <summary>Starts at once; the first tick comes one period from now.</summary>
    public Ticker(float tickPerSecond)
    {
        this.tickPerSecond = tickPerSecond;
        disposable.Add(GameTimer.Every(TimeSpan.FromMilliseconds(tickPerSecond * 1000.0).TotalSeconds, Tick.OnNext));
    }

    public void Dispose() => disposable.Dispose();
}
