using System;
using System.Collections.Generic;
using Kiln;

/// <summary>
/// An event a draggable or a connection point raises at a step of a drag. Templates carry it as a field;
/// listeners are added at run time and are never copied to clones.
/// </summary>
[Serializable]
public sealed class DragEvent
{
    private readonly List<Action> listeners = new(2);

    public int ListenerCount => listeners.Count;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        listeners.Add(action);
    }

    public void RemoveListener(Action action) => listeners.Remove(action);

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (listeners.Count == 0)
        {
            return;
        }
        foreach (var a in listeners.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Drag event listener");
            }
        }
    }
}
