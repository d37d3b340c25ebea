/*
 * Keeps a list of listeners and calls each with a value, from an array copy that Invoke rebuilds
 * only after the list has changed. Listeners can therefore be added or removed during a call: the
 * running loop keeps its array, and the change counts from the next Invoke.
 */
using System;
using System.Collections.Generic;

namespace Kiln.UI;

/// <summary>A widget event carrying a value (a toggle's state, a slider's value).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new(2);
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        listeners.Add(action);
        changed = true;
    }

    public void RemoveListener(Action<T> action)
    {
        // Removes one entry at a time, so an action added twice is still called once afterwards.
        if (listeners.Remove(action))
        {
            changed = true;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    public void Invoke(T value)
    {
        if (changed)
        {
            snapshot = listeners.ToArray();
            changed = false;
        }
        foreach (var a in snapshot)
        {
            // Caught per listener, so one that throws does not stop those after it.
            try
            {
                a(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener");
            }
        }
    }
}
