using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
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

    private readonly Dictionary<AudioClip, byte[]> wavs = new();

    /// <summary>
    /// A looping clip plays as a stream that loops on the device itself: restarting a one-shot sound when the engine's
    /// clock wraps would leave a gap or an overlap of up to a frame at every turn of the loop.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip clip = null!;
        public Sound sound;
        public bool stream;
        public Music music;
        public IntPtr data;
        public float lastTime;
        public int generation = int.MinValue;
        public bool paused;
    }

    // A device that stopped answering is never called again: its stuck mixer could make any call wait.
    private static bool DeviceReady => RaylibAudio.DeviceReady;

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
            v = source.loop ? OpenStream(voice.Clip) : OpenSound(voice.Clip);
            if (v == null)
            {
                return;
            }
            voices[source] = v;
        }
        if (v.stream)
        {
            MirrorStream(v, voice);
            return;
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

    private Voice? OpenSound(AudioClip clip)
    {
        if (!TryBase(clip, out var baseSound))
        {
            return null;
        }
        var alias = Raylib_cs.Raylib.LoadSoundAlias(baseSound);
        return Raylib_cs.Raylib.IsSoundValid(alias) ? new Voice { clip = clip, sound = alias } : null;
    }

    private Voice? OpenStream(AudioClip clip)
    {
        if (clip.Samples.Length == 0)
        {
            return null;
        }
        if (!wavs.TryGetValue(clip, out var wav))
        {
            wav = clip.ToWav();
            wavs[clip] = wav;
        }
        // The decoder reads from this memory for as long as the stream plays, so it must not move: a native copy.
        var data = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        Marshal.Copy(wav, 0, data, wav.Length);
        fixed (byte* type = ".wav\0"u8)
        {
            var music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, wav.Length);
            if (!Raylib_cs.Raylib.IsMusicValid(music))
            {
                NativeMemory.Free((void*)data);
                return null;
            }
            music.Looping = true;
            return new Voice { clip = clip, stream = true, music = music, data = data };
        }
    }

    private static void MirrorStream(Voice v, in AudioVoice voice)
    {
        var m = v.music;
        Raylib_cs.Raylib.SetMusicVolume(m, voice.Volume);
        Raylib_cs.Raylib.SetMusicPitch(m, voice.Pitch <= 0f ? 0.0001f : voice.Pitch);
        Raylib_cs.Raylib.SetMusicPan(m, 0.5f - voice.Pan * 0.5f);
        if (v.generation != voice.Generation)
        {
            // The engine's clock wrapping round the loop is not a restart: the device loops by itself.
            bool wrapped = v.generation != int.MinValue && v.lastTime > voice.Time + voice.Clip.length * 0.5f;
            v.generation = voice.Generation;
            if (!wrapped)
            {
                Raylib_cs.Raylib.StopMusicStream(m);
                Raylib_cs.Raylib.PlayMusicStream(m);
                v.paused = false;
            }
        }
        v.lastTime = voice.Time;
        if (voice.Paused && !v.paused)
        {
            Raylib_cs.Raylib.PauseMusicStream(m);
            v.paused = true;
        }
        else if (!voice.Paused && v.paused)
        {
            Raylib_cs.Raylib.ResumeMusicStream(m);
            v.paused = false;
        }
        Raylib_cs.Raylib.UpdateMusicStream(m);
    }

    /// <summary>What the device says about a source: null when it holds no sound for it.</summary>
    internal bool? IsPlayingOnDevice(AudioSource source) =>
        DeviceReady && voices.TryGetValue(source, out var v)
            ? v.stream ? Raylib_cs.Raylib.IsMusicStreamPlaying(v.music) : Raylib_cs.Raylib.IsSoundPlaying(v.sound)
            : null;

    public void Release(AudioSource source)
    {
        if (!voices.Remove(source, out var v))
        {
            return;
        }
        if (v.stream)
        {
            if (DeviceReady)
            {
                Raylib_cs.Raylib.StopMusicStream(v.music);
                Raylib_cs.Raylib.UnloadMusicStream(v.music);
            }
            NativeMemory.Free((void*)v.data);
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
        wavs.Clear();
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
