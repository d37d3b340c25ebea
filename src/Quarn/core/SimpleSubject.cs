using System;
using System.Collections.Generic;
using Kiln;

namespace Quarn.Core;

/// <summary>The framework's parameterless event: no completion, no stored value; subscribers hear only later events.</summary>
public class SimpleSubject
{
    // Replaced, never changed in place: a subscriber may subscribe or unsubscribe while it is called,
    // and raising the event allocates nothing.
    private Action[] actions = [];

    public void OnNext()
    {
        var current = actions;
        foreach (var a in current)
        {
            a();
        }
    }

    public Subscription Subscribe(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        actions = [.. actions, action];
        return new Subscription(new Unsubscriber(this, action));
    }

    private void Remove(Action action)
    {
        int i = Array.IndexOf(actions, action);
        if (i >= 0)
        {
            var list = new List<Action>(actions);
            list.RemoveAt(i);
            actions = list.ToArray();
        }
    }

    private sealed class Unsubscriber(SimpleSubject subject, Action action) : IDisposable
    {
        private SimpleSubject? owner = subject;

        public void Dispose()
        {
            owner?.Remove(action);
            owner = null;
        }
    }
}
