using System;
using System.Collections.Generic;
using System.Numerics;

namespace Kiln.Audio;

/// <summary>
/// Keeps every audio source's clock and mirrors the sounding ones to the output backend, if one is installed.
/// Positions advance at the start of the frame by the real time that passed; the device is told at the end of it.
/// </summary>
public sealed class AudioModule : EngineModule
{
    private readonly List<AudioSource> sources = new(32);

    // Sources their owner gave back (AudioSource.Recycle), destroyed since, waiting to be added again.
    private readonly Stack<AudioSource> spare = new(16);
    private AudioListener? listener;
    private double lastRealtime = -1;
    internal float masterVolume = 1f;

    /// <summary>The output device; null plays nothing (headless, or no sound card).</summary>
    public IAudioBackend? Backend { get; set; }

    public int SourceCount => sources.Count;

    internal void Register(AudioSource s)
    {
        if (!s.registered)
        {
            s.registered = true;
            sources.Add(s);
        }
    }

    internal void Unregister(AudioSource s)
    {
        if (s.registered)
        {
            s.registered = false;
            sources.Remove(s);
        }
    }

    internal void Released(AudioSource s) => Backend?.Release(s);

    internal void Keep(AudioSource s) => spare.Push(s);

    /// <summary>A recycled source whose destruction is over, or null.</summary>
    internal AudioSource? TakeSpare()
    {
        if (spare.Count == 0 || !spare.Peek().destroyed)
        {
            return null;
        }
        return spare.Pop();
    }

    internal void SetListener(AudioListener l) => listener = l;

    internal void ClearListener(AudioListener l)
    {
        if (listener == l)
        {
            listener = null;
        }
    }

    public override void OnInput()
    {
        double now = Engine.Current.Clock.realtime;
        double dt = lastRealtime < 0 ? Engine.Current.Clock.unscaledDeltaTime : now - lastRealtime;
        lastRealtime = now;
        for (int i = 0; i < sources.Count; i++)
        {
            sources[i].Advance(dt);
        }
    }

    /// <summary>Tells the device about one source straight away (a start that should not wait for the frame's end).</summary>
    internal void MirrorNow(AudioSource s)
    {
        var backend = Backend;
        if (backend != null)
        {
            Mirror(backend, s);
        }
    }

    private void Mirror(IAudioBackend backend, AudioSource s)
    {
        if ((!s.isPlaying && !s.IsPaused) || s.clip == null)
        {
            return;
        }
        Heard(s, out float vol, out float pan);
        try
        {
            backend.Mirror(s, new AudioVoice(s.clip, s.isPlaying, s.IsPaused, s.time, vol, pan, MathF.Abs(s.pitch), s.Generation));
            s.Mirrored();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Audio output");
        }
    }

    public override void OnEndOfFrame()
    {
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            if (sources[i].destroyed)
            {
                Backend?.Release(sources[i]);
                sources[i].registered = false;
                sources.RemoveAt(i);
            }
        }
        var backend = Backend;
        if (backend == null)
        {
            return;
        }
        for (int i = 0; i < sources.Count; i++)
        {
            Mirror(backend, sources[i]);
        }
    }

    /// <summary>How loud and where a source is heard: its own volume and pan, blended with distance and direction
    /// from the listener by its spatial blend, times the master volume.</summary>
    public void Heard(AudioSource s, out float volume, out float pan)
    {
        volume = s.mute ? 0f : s.volume * masterVolume;
        pan = s.panStereo;
        if (s.spatialBlend <= 0f || listener == null || !listener.isActiveAndEnabled)
        {
            return;
        }
        var lt = listener.transform;
        var offset = s.transform.position - lt.position;
        float d = offset.Length();
        float att;
        float min = MathF.Max(s.minDistance, 1e-3f);
        if (s.rolloffMode == AudioRolloffMode.Linear)
        {
            att = s.maxDistance <= min ? (d <= min ? 1f : 0f) : Mathf.Clamp01(1f - (d - min) / (s.maxDistance - min));
        }
        else
        {
            att = d <= min ? 1f : d >= s.maxDistance ? min / s.maxDistance : min / d;
        }
        float side = d > 1e-4f ? Vector3.Dot(offset / d, lt.right) : 0f;
        volume *= Mathf.LerpUnclamped(1f, att, s.spatialBlend);
        pan = Mathf.Clamp(Mathf.LerpUnclamped(pan, side, s.spatialBlend), -1f, 1f);
    }

    public override void OnShutdown()
    {
        var backend = Backend;
        if (backend == null)
        {
            return;
        }
        foreach (var s in sources)
        {
            backend.Release(s);
        }
        backend.Shutdown();
        Backend = null;
    }
}
