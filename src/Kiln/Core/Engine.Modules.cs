using System;

namespace Kiln;

// The modules: made on first use, found by type, run by their order within each phase of the frame.
public sealed partial class Engine
{
    // ------------------------------------------------------------ modules

    public T GetModule<T>() where T : EngineModule, new()
    {
        if (moduleByType.TryGetValue(typeof(T), out var m))
        {
            return (T)m;
        }
        var created = new T();
        AddModule(created);
        return created;
    }

    public T? FindModule<T>() where T : EngineModule =>
        moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    /// <summary>
    /// Adds a module: from here on <see cref="GetModule{T}"/> and <see cref="FindModule{T}"/> give it, and it takes
    /// the engine slots it answers through (<see cref="EngineModule.OnAdded"/>), so the two never disagree.
    /// </summary>
    public void AddModule(EngineModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        moduleByType[module.GetType()] = module;
        module.OnAdded(this);
        if (InFrame)
        {
            // A module made in the middle of a frame (the first tween started from a click) joins the phases
            // from the next frame on, so the loops over the module list never see it change under them.
            pendingModules.Add(module);
            return;
        }
        modules.Add(module);
        modules.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    private void AdoptPendingModules()
    {
        if (pendingModules.Count == 0)
        {
            return;
        }
        modules.AddRange(pendingModules);
        pendingModules.Clear();
        modules.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }
}
