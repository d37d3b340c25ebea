using System;
using System.Threading;

namespace Kiln;

/// <summary>The handle a subscription returns: disposing it stops delivery. Disposing twice does nothing.</summary>
public sealed class Subscription : IDisposable
{
    private IDisposable? inner;

    public Subscription(IDisposable inner)
    {
        this.inner = inner;
    }

    public bool IsDisposed => Volatile.Read(ref inner) == null;

    /// <summary>Wraps any disposable (an R3 subscription, a timer) as a subscription.</summary>
    public static Subscription From(IDisposable disposable) => disposable as Subscription ?? new Subscription(disposable);

    public void Dispose() => Interlocked.Exchange(ref inner, null)?.Dispose();
}
