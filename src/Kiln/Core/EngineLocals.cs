using System;
using System.Threading;

namespace Kiln;

/// <summary>One engine's values of every <see cref="EngineLocal{T}"/> slot, by slot index.</summary>
internal sealed class EngineLocals
{
    private static int slotCount;

    // Where slots live before the first engine of the process is made; that engine discards it.
    private static readonly EngineLocals Detached = new(null);

    private readonly object gate = new();

    /// <summary>Read without a lock by <see cref="EngineLocal{T}.Value"/>; replaced (never shrunk) under the lock when it grows.</summary>
    internal object?[] items;

    internal EngineLocals(Engine? owner)
    {
        Owner = owner;
        items = new object?[Math.Max(Volatile.Read(ref slotCount), 16)];
    }

    /// <summary>The engine these values belong to (none for the detached set).</summary>
    internal Engine? Owner { get; }

    /// <summary>
    /// The set slots read now: the newest engine's, or the detached one before any engine started. This is the one
    /// record of which engine is current (<see cref="Engine.Current"/> is its owner): set when an engine is made,
    /// never cleared, so after a shutdown every facade answers from the engine that shut down.
    /// </summary>
    internal static EngineLocals Active { get; private set; } = Detached;

    /// <summary>True until the first engine of the process has been constructed.</summary>
    internal static bool BeforeFirstEngine => Active == Detached;

    internal static int NewIndex() => Interlocked.Increment(ref slotCount) - 1;

    /// <summary>Makes this set the one slots read (a new engine, before anything of it runs).</summary>
    internal void Activate() => Active = this;

    internal object GetOrCreate<T>(int index, Func<T> create) where T : class
    {
        lock (gate)
        {
            if (index >= items.Length)
            {
                var grown = new object?[Math.Max(index + 1, items.Length * 2)];
                Array.Copy(items, grown, items.Length);
                Volatile.Write(ref items, grown);
            }
            var existing = items[index];
            if (existing != null)
            {
                return existing;
            }
            var made = create() ?? throw new InvalidOperationException($"The factory of an engine slot of {typeof(T).Name} returned null");
            Volatile.Write(ref items[index], made);
            return made;
        }
    }
}
