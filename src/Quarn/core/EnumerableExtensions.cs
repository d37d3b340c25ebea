using System;
using System.Collections.Generic;
using Kiln;

namespace Quarn.Core;

/// <summary>Random picks and shuffles over the engine's generator (main thread only).</summary>
public static class EnumerableExtensions
{
    /// <summary>A uniformly drawn element; the list must not be empty.</summary>
    public static T RandomPick<T>(this IList<T> list) => list[GameRandom.Shared.Range(0, list.Count)];

    /// <summary>The element at the index <paramref name="random"/> draws below the count.</summary>
    public static T RandomPick<T>(this IList<T> list, GameRandom random) => list[random.Range(0, list.Count)];

    /// <summary>A shuffled copy (Fisher–Yates from the back); the sequence itself is left alone.</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var a = new List<T>(sequence).ToArray();
        for (int i = a.Length - 1; i >= 1; i--)
        {
            int j = GameRandom.Shared.Range(0, i + 1);
            if (j != i)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }
        return a;
    }
}
