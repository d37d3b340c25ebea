using System;
using System.Collections.Generic;

namespace Kiln.UI;

/// <summary>A widget event with listeners added at run time (a button's click).</summary>
public sealed class UIEvent
{
    // Made with the first listener: most widgets' events never get one (a button heard through its click stream, a
    // health bar's slider), and every copy of a screen has one per widget.
    private List<Action>? listeners;
    private Action[] snapshot = Array.Empty<Action>();
    private bool changed;

    public int ListenerCount => listeners?.Count ?? 0;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        (listeners ??= new List<Action>(2)).Add(action);
        changed = true;
    }

    public void RemoveListener(Action action)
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

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (changed)
        {
            snapshot = listeners is { Count: > 0 } ? listeners.ToArray() : Array.Empty<Action>();
            changed = false;
        }
        foreach (var a in snapshot)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener");
            }
        }
    }
}
