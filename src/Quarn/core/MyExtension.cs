using System;
using System.Collections.Generic;
using Kiln;

/// <summary>A list shuffle that is safe on any thread, and a white-space remover.</summary>
public static class MyExtension
{
    /// <summary>Shuffles the list in place with the calling thread's own generator.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var random = ThreadSafeRandom.ThisThreadsRandom;
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>The text without any white-space character.</summary>
    public static string RemoveTheSpace(this string str) =>
        string.Join("", str.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// One generator per thread (xoshiro128**, see <see cref="GameRandom"/>), seeded from the tick count and the
    /// thread's id on first use.
    /// </summary>
    public static class ThreadSafeRandom
    {
        [ThreadStatic]
        private static GameRandom? Local;

        public static GameRandom ThisThreadsRandom =>
            Local ??= new GameRandom(unchecked(WallClock.Entropy * 31 + Environment.CurrentManagedThreadId));
    }
}
