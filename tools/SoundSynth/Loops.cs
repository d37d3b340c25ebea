using System;

namespace SoundSynth;

/// <summary>
/// Helpers for clips that loop: notes wrap round the end back to the start, and filters run over the loop played
/// twice, keeping the second pass, so the filter's memory at the top of the loop matches its end (no seam).
/// </summary>
internal static class Loops
{
    /// <summary>Adds <paramref name="note"/> at <paramref name="atSeconds"/>; what runs past the end goes on at the start.</summary>
    public static Signal MixWrap(this Signal loop, Signal note, float atSeconds, float gain = 1f)
    {
        int off = (int)MathF.Round(atSeconds * Signal.Rate);
        int n = loop.Length;
        for (int i = 0; i < note.Length; i++)
        {
            loop.Data[((off + i) % n + n) % n] += note.Data[i] * gain;
        }
        return loop;
    }

    /// <summary>Runs a filter as if the loop had already played once, so its start carries on from its end.</summary>
    public static Signal Steady(Signal loop, Func<Signal, Signal> filter)
    {
        int n = loop.Length;
        var twice = new Signal(2f * loop.Seconds);
        for (int i = 0; i < twice.Length; i++)
        {
            twice.Data[i] = loop.Data[i % n];
        }
        filter(twice);
        Array.Copy(twice.Data, twice.Length - n, loop.Data, 0, n);
        return loop;
    }

    /// <summary>The jump from the last sample back to the first, against the largest jump inside the loop.</summary>
    public static double SeamRatio(short[] pcm)
    {
        if (pcm.Length < 2)
        {
            return 0;
        }
        int largest = 1;
        for (int i = 1; i < pcm.Length; i++)
        {
            largest = Math.Max(largest, Math.Abs(pcm[i] - pcm[i - 1]));
        }
        return Math.Abs(pcm[0] - pcm[^1]) / (double)largest;
    }
}
