using System;
using Kiln;
using R3;

namespace Quarn.Core;

/// <summary>The framework's parameterless event: no completion, no stored value; subscribers hear only later events.</summary>
public class SimpleSubject : ISimpleObservable
{
    // Made with the first subscriber: many events are never heard (most views' dispose event), and every view,
    // body and enemy of a stage set-up has some.
    private EventStream<Unit>? hiddenSubject;

    public void OnNext() => hiddenSubject?.OnNext(Unit.Default);

    public Subscription Subscribe(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // The action is the state of a static callback: no closure for each subscriber.
        return (hiddenSubject ??= new EventStream<Unit>()).Subscribe(action, static (_, a) => a());
    }
}
