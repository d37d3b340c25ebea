using System;
using Kiln;
using R3;

namespace Quarn.Core;

/// <summary>
/// Raises <see cref="Tick"/> every <see cref="tickPerSecond"/> seconds until disposed, on the engine's scaled
/// game clock (R3's interval over <see cref="EngineTimeProvider.Scaled"/>), in the frame after Update.
/// </summary>
public class Ticker : IDisposable
{
    public readonly SimpleSubject Tick = new();

    /// <summary>Seconds between two ticks (0.5 ticks twice a second), despite the name.</summary>
    public float tickPerSecond;

    private readonly Kiln.DisposableBag disposable = new();

    /// <summary>Starts at once; the first tick comes one period from now.</summary>
    public Ticker(float tickPerSecond)
    {
        this.tickPerSecond = tickPerSecond;
        Observable.Interval(TimeSpan.FromMilliseconds(tickPerSecond * 1000.0), EngineTimeProvider.Scaled)
            .Subscribe(this, static (_, self) => self.Tick.OnNext())
            .AddTo(disposable);
    }

    public void Dispose() => disposable.Dispose();
}
