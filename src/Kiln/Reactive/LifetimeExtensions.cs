using System;

namespace Kiln;

/// <summary>Binds disposables to the lifetime of a scene object, a component or a bag.</summary>
public static class LifetimeExtensions
{
    /// <summary>Disposes <paramref name="disposable"/> when <paramref name="owner"/> is destroyed (at once if it already is).</summary>
    public static T AddTo<T>(this T disposable, SceneObject owner) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.LifetimeBag.Add(disposable);
        return disposable;
    }

    /// <summary>Disposes <paramref name="disposable"/> when <paramref name="owner"/> (or its scene object) is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.LifetimeBag.Add(disposable);
        return disposable;
    }

    public static T AddTo<T>(this T disposable, DisposableBag bag) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(bag);
        bag.Add(disposable);
        return disposable;
    }
}
