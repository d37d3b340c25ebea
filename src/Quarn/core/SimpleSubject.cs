using System;
using Kiln;
using R3;

namespace Quarn.Core;

/// <summary>The framework's parameterless event: no completion, no stored value; subscribers hear only later events.</summary>
public class SimpleSubject : ISimpleObservable
{
    private readonly EventStream<Unit> hiddenSubject = new();

    public void OnNext() => hiddenSubject.OnNext(Unit.Default);

    public Subscription Subscribe(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // The action is the state of a static callback: no closure for each subscriber.
        return hiddenSubject.Subscribe(action, static (_, a) => a());
    }
}
