using System;
using System.Collections;
using System.Collections.Generic;

namespace Kiln;

/// <summary>
/// Subscriptions and other disposables disposed together, once. Adding to a bag that is already disposed disposes
/// the item at once. A class on purpose: an owner keeps it in a read-only property and every caller adds to the same bag.
/// </summary>
public sealed class DisposableBag : ICollection<IDisposable>, IDisposable
{
    private List<IDisposable>? items;
    private bool disposed;

    public bool IsDisposed => disposed;

    public int Count => items?.Count ?? 0;

    bool ICollection<IDisposable>.IsReadOnly => false;

    public void Add(IDisposable item)
    {
        if (item == null)
        {
            return;
        }
        if (disposed)
        {
            item.Dispose();
            return;
        }
        (items ??= new List<IDisposable>(4)).Add(item);
    }

    /// <summary>Disposes every item (first added first) and empties the bag; later additions are disposed at once.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        var list = items;
        items = null;
        if (list == null)
        {
            return;
        }
        foreach (var d in list)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Disposing a bag item");
            }
        }
    }

    /// <summary>Disposes the items now but keeps the bag open for new ones.</summary>
    public void Clear()
    {
        var list = items;
        items = null;
        if (list == null)
        {
            return;
        }
        foreach (var d in list)
        {
            d.Dispose();
        }
    }

    public bool Contains(IDisposable item) => items?.Contains(item) ?? false;

    public bool Remove(IDisposable item) => items?.Remove(item) ?? false;

    public void CopyTo(IDisposable[] array, int arrayIndex) => items?.CopyTo(array, arrayIndex);

    public IEnumerator<IDisposable> GetEnumerator() => (items ?? (IEnumerable<IDisposable>)Array.Empty<IDisposable>()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
