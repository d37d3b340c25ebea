using System.Collections.Generic;
using Kiln.Audio;
using Raylib_cs;

namespace Kiln.Raylib.Audio;

/// <summary>
/// Mirrors Kiln's audio sources to the raylib device. Kiln owns the clock; this only starts a sound when a source's
/// generation changes, pauses and resumes with it, follows volume, pitch and pan, and stops it when Kiln says so.
/// Nothing here touches raylib unless the device is ready and the sound is valid: some raylib sound calls crash on an
/// invalid sound (an alias of one, for instance).
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> clips = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();

    private sealed class Voice
    {
        public AudioClip clip = null!;
        public Sound sound;
        public int generation = int.MinValue;
        public bool paused;
    }

    private static bool DeviceReady => Raylib_cs.Raylib.IsAudioDeviceReady();

    public void Mirror(AudioSource source, in AudioVoice voice)
    {
        if (!DeviceReady)
        {
            return;
        }
        if (voices.TryGetValue(source, out var v) && !ReferenceEquals(v.clip, voice.Clip))
        {
            Release(source);
            v = null;
        }
        if (v == null)
        {
            if (!TryBase(voice.Clip, out var baseSound))
            {
                return;
            }
            var alias = Raylib_cs.Raylib.LoadSoundAlias(baseSound);
            if (!Raylib_cs.Raylib.IsSoundValid(alias))
            {
                return;
            }
            v = new Voice { clip = voice.Clip, sound = alias };
            voices[source] = v;
        }
        var s = v.sound;
        Raylib_cs.Raylib.SetSoundVolume(s, voice.Volume);
        Raylib_cs.Raylib.SetSoundPitch(s, voice.Pitch <= 0f ? 0.0001f : voice.Pitch);
        // raylib pans 1 fully left, 0.5 centre, 0 fully right.
        Raylib_cs.Raylib.SetSoundPan(s, 0.5f - voice.Pan * 0.5f);
        if (v.generation != voice.Generation)
        {
            v.generation = voice.Generation;
            Raylib_cs.Raylib.StopSound(s);
            Raylib_cs.Raylib.PlaySound(s);
            v.paused = false;
        }
        if (voice.Paused && !v.paused)
        {
            Raylib_cs.Raylib.PauseSound(s);
            v.paused = true;
        }
        else if (!voice.Paused && v.paused)
        {
            Raylib_cs.Raylib.ResumeSound(s);
            v.paused = false;
        }
    }

    /// <summary>What the device says about a source: null when it holds no sound for it.</summary>
    internal bool? IsPlayingOnDevice(AudioSource source) =>
        DeviceReady && voices.TryGetValue(source, out var v) ? Raylib_cs.Raylib.IsSoundPlaying(v.sound) : null;

    public void Release(AudioSource source)
    {
        if (!voices.Remove(source, out var v))
        {
            return;
        }
        if (DeviceReady && Raylib_cs.Raylib.IsSoundValid(v.sound))
        {
            Raylib_cs.Raylib.StopSound(v.sound);
            Raylib_cs.Raylib.UnloadSoundAlias(v.sound);
        }
    }

    public void Shutdown()
    {
        foreach (var s in new List<AudioSource>(voices.Keys))
        {
            Release(s);
        }
        if (DeviceReady)
        {
            foreach (var sound in clips.Values)
            {
                if (Raylib_cs.Raylib.IsSoundValid(sound))
                {
                    Raylib_cs.Raylib.UnloadSound(sound);
                }
            }
        }
        clips.Clear();
    }

    /// <summary>The device copy of a clip, loaded once from its samples.</summary>
    private bool TryBase(AudioClip clip, out Sound sound)
    {
        if (clips.TryGetValue(clip, out sound))
        {
            return Raylib_cs.Raylib.IsSoundValid(sound);
        }
        if (clip.Samples.Length == 0)
        {
            return false;
        }
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = data,
            };
            // The device converts and copies the samples; the pinned array is not kept.
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        clips[clip] = sound;
        return Raylib_cs.Raylib.IsSoundValid(sound);
    }
}
