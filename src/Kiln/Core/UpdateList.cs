using System;
using System.Collections.Generic;
using System.Numerics;

namespace Kiln;

/// <summary>
/// The components one update phase calls (Update, FixedUpdate or LateUpdate), in the order they started, with one
/// bit each saying whether the phase calls it now. A component whose updates are suspended
/// (<see cref="Behaviour.SuspendUpdates"/>) keeps its place and only has its bit cleared, so a frame with a
/// thousand resting enemies walks a few dozen words of bits instead of a thousand objects, and one resumed in the
/// middle of the phase is called in that same phase if its turn has not come yet, as if it had never stopped.
/// </summary>
internal sealed class UpdateList
{
    private readonly List<Component> items;
    private ulong[] live = new ulong[4];
    // Where the first component destroyed since the last compaction stands (int.MaxValue: none).
    private int firstDestroyed = int.MaxValue;

    public UpdateList(int capacity) => items = new List<Component>(capacity);

    public int Count => items.Count;

    /// <summary>Adds a component that just started; it is called from the next loop over the list on.</summary>
    public int Add(Component c)
    {
        int i = items.Count;
        items.Add(c);
        int word = i >> 6;
        if (word >= live.Length)
        {
            Array.Resize(ref live, Math.Max(live.Length * 2, word + 1));
        }
        Set(i, !c.suspendedUpdates);
        return i;
    }

    /// <summary>Whether the component at <paramref name="index"/> is called (its updates are not suspended).</summary>
    public void Set(int index, bool called)
    {
        ulong bit = 1UL << (index & 63);
        if (called)
        {
            live[index >> 6] |= bit;
        }
        else
        {
            live[index >> 6] &= ~bit;
        }
    }

    /// <summary>
    /// Calls <paramref name="callback"/> on every enabled, undestroyed component whose updates are not suspended and
    /// that was in the list when the loop began (the list never changes during a frame's phases: components join at
    /// the frame's start and leave at its end). A bit set during the loop for a component not yet reached is seen.
    /// </summary>
    public void Each(Action<Component> callback, string what)
    {
        int n = items.Count;
        int words = (n + 63) >> 6;
        for (int w = 0; w < words; w++)
        {
            // The bits of this word not yet visited; the word is read again after every call.
            ulong ahead = ulong.MaxValue;
            while (true)
            {
                ulong bits = live[w] & ahead;
                if (bits == 0)
                {
                    break;
                }
                int b = BitOperations.TrailingZeroCount(bits);
                int i = (w << 6) + b;
                if (i >= n)
                {
                    break;
                }
                ahead = b == 63 ? 0UL : ulong.MaxValue << (b + 1);
                var c = items[i];
                if (c.enabledState && !c.destroyed)
                {
                    Broadcast.One(c, callback, what);
                }
            }
        }
    }

    /// <summary>The component at <paramref name="index"/> was destroyed: the next compaction drops it.</summary>
    public void NoteDestroyed(int index)
    {
        if (index < firstDestroyed)
        {
            firstDestroyed = index;
        }
    }

    /// <summary>
    /// Drops the components destroyed since the last call, keeping the order of the others and their bits;
    /// <paramref name="reindex"/> tells each one that moved where it now stands. Only the part of the list from the
    /// first destroyed component on is looked at (what dies is mostly what was made last: sparks, sounds, popups).
    /// </summary>
    public void RemoveDestroyed(Action<Component, int> reindex)
    {
        int start = firstDestroyed;
        firstDestroyed = int.MaxValue;
        if (start >= items.Count)
        {
            return;
        }
        int kept = start;
        for (int i = start; i < items.Count; i++)
        {
            var c = items[i];
            if (c.destroyed)
            {
                continue;
            }
            if (kept != i)
            {
                items[kept] = c;
                reindex(c, kept);
            }
            kept++;
        }
        int removed = items.Count - kept;
        if (removed == 0)
        {
            return;
        }
        items.RemoveRange(kept, removed);
        for (int i = start; i < kept; i++)
        {
            Set(i, !items[i].suspendedUpdates);
        }
        // Bits past the end stay clear: a component added there later sets its own.
        for (int i = kept; i < kept + removed; i++)
        {
            Set(i, false);
        }
    }
}
