using System;
using System.Collections.Generic;
using R3;

namespace Kiln;

/// <summary>
/// A value that tells its subscribers when it changes: a new subscriber gets the current value at once; setting a value
/// equal to the current one pushes nothing.
/// </summary>
public class ObservableValue<T> : ReactiveProperty<T>
{
    public ObservableValue() : base(default!)
    {
    }

    public ObservableValue(T value) : base(value)
    {
    }

    public ObservableValue(T value, IEqualityComparer<T>? comparer) : base(value, comparer)
    {
    }

    /// <summary>Calls <paramref name="onNext"/> with the current value now and with every later change.</summary>
    public Subscription Subscribe(Action<T> onNext) => new(ObservableSubscribeExtensions.Subscribe(this, onNext));
}
