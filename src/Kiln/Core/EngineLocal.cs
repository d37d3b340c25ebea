using System;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// State that belongs to one engine behind a static facade. The class that owns the state keeps one of these in a
/// static readonly field and reads <see cref="Value"/>: the current engine's instance, made by the factory on
/// first use. A new engine starts with every slot empty, so it is a fresh world whatever the last one left behind.
/// </summary>
/// <remarks>
/// Reading is one array index on the engine's slot set (no lookup, no allocation), so frame paths may use it.
/// Which set is current: the newest engine's, from the moment it is constructed (after the engine it replaces has
/// shut down) until the next engine is constructed; a shut-down engine's state therefore stays readable until then.
/// Before the first engine of the process the slots live in a detached set, which that engine discards.
/// Slots are made and read on the main thread; making a value is locked, so a worker thread that reads a slot
/// never sees two instances.
/// </remarks>
public sealed class EngineLocal<T> where T : class
{
    private readonly Func<T> create;
    private readonly int index;

    public EngineLocal(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        this.create = create;
        index = EngineLocals.NewIndex();
    }

    /// <summary>The current engine's instance (made now if this engine has none yet).</summary>
    public T Value
    {
        get
        {
            var items = EngineLocals.Active.items;
            if ((uint)index < (uint)items.Length)
            {
                var v = items[index];
                if (v != null)
                {
                    // Only this slot ever stores into its index, and it stores a T.
                    return Unsafe.As<T>(v);
                }
            }
            return Unsafe.As<T>(EngineLocals.Active.GetOrCreate(index, create));
        }
    }
}
