using System;
using System.Collections.Generic;

namespace Kiln.UI;

/// <summary>A widget event carrying a value (a toggle's state, a slider's value).</summary>
public sealed class UIEvent<T>
{
    // Made with the first listener: most widgets' events never get one (a button heard through its click stream, a
    // health bar's slider), and every copy of a screen has one per widget.
    private List<Action<T>>? listeners;
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool changed;

    public int ListenerCount => listeners?.Count ?? 0;

    public void AddListener(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        (listeners ??= new List<Action<T>>(2)).Add(action);
        changed = true;
    }

    public void RemoveListener(Action<T> action)
    {
        if (listeners != null && listeners.Remove(action))
        {
            changed = true;
        }
    }

    public void RemoveAllListeners()
    {
        listeners?.Clear();
        changed = true;
    }

    public void Invoke(T value)
    {
        if (changed)
        {
            snapshot = listeners is { Count: > 0 } ? listeners.ToArray() : Array.Empty<Action<T>>();
            changed = false;
        }
        foreach (var a in snapshot)
        {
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
