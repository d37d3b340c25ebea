using System;

namespace SoundSynth;

/// <summary>The building blocks: a buffer of float samples at one rate, oscillators, noise, envelopes and filters.</summary>
internal sealed class Signal
{
    public const int Rate = 44100;

    public Signal(float seconds)
    {
        Data = new float[(int)MathF.Round(seconds * Rate)];
    }

    public float[] Data { get; }

    public int Length => Data.Length;

    public float Seconds => Length / (float)Rate;

    public static float TimeOf(int i) => i / (float)Rate;

    /// <summary>Adds <paramref name="other"/> starting at <paramref name="atSeconds"/>, scaled by <paramref name="gain"/>.</summary>
    public Signal Mix(Signal other, float atSeconds = 0f, float gain = 1f)
    {
        int off = (int)MathF.Round(atSeconds * Rate);
        for (int i = 0; i < other.Length && off + i < Length; i++)
        {
            Data[off + i] += other.Data[i] * gain;
        }
        return this;
    }

    public Signal Multiply(Func<float, float> envelope)
    {
        for (int i = 0; i < Length; i++)
        {
            Data[i] *= envelope(TimeOf(i));
        }
        return this;
    }
}

internal enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
}

internal static class Osc
{
    /// <summary>A tone whose frequency at time t is <paramref name="freq"/>(t); the phase is integrated so slides are smooth.</summary>
    public static Signal Tone(float seconds, Func<float, float> freq, Wave wave = Wave.Sine)
    {
        var s = new Signal(seconds);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float f = freq(Signal.TimeOf(i));
            double dt = f / (double)Signal.Rate;
            phase += dt;
            phase -= Math.Floor(phase);
            s.Data[i] = Sample(wave, phase, dt);
        }
        return s;
    }

    public static Signal Tone(float seconds, float freq, Wave wave = Wave.Sine) => Tone(seconds, _ => freq, wave);

    private static float Sample(Wave wave, double p, double dt)
    {
        switch (wave)
        {
            case Wave.Triangle:
                return (float)(4.0 * Math.Abs(p - 0.5) - 1.0);
            case Wave.Saw:
                return (float)(2.0 * p - 1.0 - PolyBlep(p, dt));
            case Wave.Square:
            {
                double v = p < 0.5 ? 1.0 : -1.0;
                v += PolyBlep(p, dt);
                v -= PolyBlep((p + 0.5) % 1.0, dt);
                return (float)v;
            }
            default:
                return (float)Math.Sin(2.0 * Math.PI * p);
        }
    }

    /// <summary>Smooths the jump of a saw or square wave over one sample either side, which keeps them from aliasing into a hiss.</summary>
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }

    /// <summary>White noise from a fixed seed, so every run writes the same file.</summary>
    public static Signal Noise(float seconds, int seed)
    {
        var s = new Signal(seconds);
        uint x = (uint)seed * 2654435761u + 1;
        for (int i = 0; i < s.Length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            s.Data[i] = x / (float)uint.MaxValue * 2f - 1f;
        }
        return s;
    }
}

internal static class Env
{
    /// <summary>Attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static Func<float, float> Pluck(float attack, float decay) =>
        t => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold at <paramref name="sustain"/>, linear release ending at <paramref name="length"/>.</summary>
    public static Func<float, float> Adsr(float attack, float decay, float sustain, float release, float length) => t =>
    {
        if (t < attack)
        {
            return t / attack;
        }
        if (t < attack + decay)
        {
            return 1f - (1f - sustain) * (t - attack) / decay;
        }
        float releaseAt = length - release;
        if (t < releaseAt)
        {
            return sustain;
        }
        return t >= length ? 0f : sustain * (1f - (t - releaseAt) / release);
    };

    /// <summary>Exponential slide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/> (a pitch glide).</summary>
    public static Func<float, float> Slide(float from, float to, float seconds) =>
        t => from * MathF.Pow(to / from, Math.Clamp(t / seconds, 0f, 1f));
}

internal static class Filter
{
    /// <summary>A two-pole state-variable filter; <paramref name="cutoff"/> may move with time.</summary>
    public static Signal LowPass(Signal s, Func<float, float> cutoff, float resonance = 0.7f) => Svf(s, cutoff, resonance, 0);

    public static Signal HighPass(Signal s, Func<float, float> cutoff, float resonance = 0.7f) => Svf(s, cutoff, resonance, 1);

    public static Signal BandPass(Signal s, Func<float, float> cutoff, float resonance = 0.7f) => Svf(s, cutoff, resonance, 2);

    private static Signal Svf(Signal s, Func<float, float> cutoff, float resonance, int kind)
    {
        float low = 0f, band = 0f;
        float damp = 1f / Math.Max(resonance, 0.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float fc = Math.Clamp(cutoff(Signal.TimeOf(i)), 20f, Signal.Rate / 6f);
            float f = 2f * MathF.Sin(MathF.PI * fc / Signal.Rate);
            float x = s.Data[i];
            low += f * band;
            float high = x - low - damp * band;
            band += f * high;
            s.Data[i] = kind == 0 ? low : kind == 1 ? high : band;
        }
        return s;
    }

    /// <summary>Removes any steady offset: a gentle high-pass at 20 Hz, then the mean.</summary>
    public static Signal RemoveDc(Signal s)
    {
        float prevIn = 0f, prevOut = 0f;
        const float r = 0.99715f; // about 20 Hz at 44.1 kHz
        for (int i = 0; i < s.Length; i++)
        {
            float x = s.Data[i];
            float y = x - prevIn + r * prevOut;
            prevIn = x;
            prevOut = y;
            s.Data[i] = y;
        }
        double mean = 0;
        foreach (var v in s.Data)
        {
            mean += v;
        }
        mean /= Math.Max(1, s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            s.Data[i] -= (float)mean;
        }
        return s;
    }

    /// <summary>Short raised-cosine fades at both ends so a clip never starts or stops on a jump (a click).</summary>
    public static Signal Edges(Signal s, float fadeIn = 0.003f, float fadeOut = 0.02f)
    {
        int a = Math.Min(s.Length, (int)(fadeIn * Signal.Rate));
        int b = Math.Min(s.Length, (int)(fadeOut * Signal.Rate));
        for (int i = 0; i < a; i++)
        {
            s.Data[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / a);
        }
        for (int i = 0; i < b; i++)
        {
            s.Data[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / b);
        }
        return s;
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/> of full scale.</summary>
    public static Signal Normalize(Signal s, float peak)
    {
        float max = 0f;
        foreach (var v in s.Data)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++)
            {
                s.Data[i] *= k;
            }
        }
        return s;
    }

    /// <summary>A soft saturation that rounds peaks instead of clipping them.</summary>
    public static Signal Soft(Signal s, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++)
        {
            s.Data[i] = MathF.Tanh(s.Data[i] * drive) / norm;
        }
        return s;
    }
}
