using System.Collections.Generic;
using Kiln;

namespace Quarn.Core;

/// <summary>
/// Draws items by weight. A seed other than -1 draws from a fresh <see cref="GameRandom"/> (xoshiro128**
/// seeded through splitmix32), so the same seed and the same candidates give the same list in every run
/// of a build; -1 draws from the engine's shared generator.
/// </summary>
public static class WeightedLottery
{
    public const int EngineSeed = -1;

    /// <summary>
    /// <paramref name="count"/> items, each drawn with a chance proportional to its weight (repeats allowed).
    /// The candidate list is left sorted heaviest first.
    /// </summary>
    public static List<T> GetList<T>(List<(float weight, T item)> tuples, int count, int seed)
    {
        var random = new GameRandom(seed);
        if (tuples.Count == 0)
        {
            Log.Warning("Lottery can't choose anything because tuples are empty.");
            return new List<T>();
        }
        // Weights closer than 0.00001 count as equal.
        tuples.Sort(static (a, b) => (int)((b.weight - a.weight) * 100000));
        float sum = 0f;
        bool anyPositive = false;
        foreach (var t in tuples)
        {
            sum += t.weight;
            anyPositive |= t.weight > 0f;
        }
        var result = new List<T>();
        if (count > 0 && !anyPositive)
        {
            // Nothing could ever be drawn: the loop below would never end.
            Log.Warning("Lottery can't choose anything because no weight is positive.");
            return result;
        }
        while (result.Count < count)
        {
            float r = seed == EngineSeed ? GameRandom.Shared.Range(0f, sum) : (float)(random.NextDouble() * sum);
            foreach (var t in tuples)
            {
                if (r < t.weight)
                {
                    result.Add(t.item);
                    break;
                }
                r -= t.weight;
            }
        }
        return result;
    }
}
