using System;
using System.Collections.Generic;

namespace Quarn.Core;

/// <summary>The framework's parameterless event: no completion, no stored value; subscribers hear only later events.</summary>
public class SimpleSubject
{
    private readonly List<Action> actions = new();

    public void OnNext()
    {
        // A copy, so that a subscriber may subscribe or unsubscribe while it is called.
        var snapshot = actions.ToArray();
        foreach (var a in snapshot)
        {
            a();
        }
    }

    public IDisposable Subscribe(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        actions.Add(action);
        return new Unsubscriber(this, action);
    }

    private sealed class Unsubscriber(SimpleSubject subject, Action action) : IDisposable
    {
        private SimpleSubject? owner = subject;

        public void Dispose()
        {
            owner?.actions.Remove(action);
            owner = null;
        }
    }
}
