/*
 * Turns a clip and its settings into an entry with an id, for music, sounds or UI sounds, and
 * optionally starts it. The short overloads only fill in defaults and end in PrepareAudio, which
 * registers the entry, or in PlayAudio, which calls PrepareAudio first and then looks the entry up
 * by id to start it. Entries live in one map per type inside the shared state S; the look-ups can
 * fall back on S.audioPool, which mixes the types. RestoreAudioFromPool moves a pooled entry back
 * into a map.
 */
using System.Collections.Generic;
using Kiln;
using Kiln.Audio;

namespace Quarn.Core.Sound;

// Playing and preparing clips as music, sounds or UI sounds, and finding the entries that play them.
public partial class SoundManager
{
    // ------------------------------------------------------------ clip-level play and prepare

    public static int PlayMusic(AudioClip? clip) => PlayMusic(clip, 1f, false, false, 1f, 1f, -1f, null);
    public static int PlayMusic(AudioClip? clip, float volume) => PlayMusic(clip, volume, false, false, 1f, 1f, -1f, null);
    public static int PlayMusic(AudioClip? clip, float volume, bool loop, bool persist) => PlayMusic(clip, volume, loop, persist, 1f, 1f, -1f, null);
    public static int PlayMusic(AudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds) =>
        PlayMusic(clip, volume, loop, persist, fadeInSeconds, fadeOutSeconds, -1f, null);
    /// <summary>
    /// The last fade is for the music being replaced and goes to StopAllMusic; the two before it
    /// belong to the new entry.
    /// </summary>
    public static int PlayMusic(AudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds, float currentMusicfadeOutSeconds, Transform? sourceTransform) =>
        PlayAudio(Audio.AudioType.Music, clip, volume, loop, persist, fadeInSeconds, fadeOutSeconds, currentMusicfadeOutSeconds, sourceTransform);

    public static int PlaySound(AudioClip? clip) => PlaySound(clip, 1f, false, null);
    public static int PlaySound(AudioClip? clip, float volume) => PlaySound(clip, volume, false, null);
    public static int PlaySound(AudioClip? clip, bool loop) => PlaySound(clip, 1f, loop, null);
    /// <summary>
    /// Sounds are never persistent and have zero fades; the -1 has no effect here, since PlayAudio
    /// reads that value for music alone.
    /// </summary>
    public static int PlaySound(AudioClip? clip, float volume, bool loop, Transform? sourceTransform) =>
        PlayAudio(Audio.AudioType.Sound, clip, volume, loop, false, 0f, 0f, -1f, sourceTransform);

    public static int PlayUISound(AudioClip? clip) => PlayUISound(clip, 1f);
    public static int PlayUISound(AudioClip? clip, float volume) =>
        PlayAudio(Audio.AudioType.UISound, clip, volume, false, false, 0f, 0f, -1f, null);

    /// <summary>
    /// Preparing returns an id without starting anything: CurrentMusicID and the music now playing
    /// stay as they are, and the entry can be fetched with GetMusicAudio and adjusted first.
    /// </summary>
    public static int PrepareMusic(AudioClip? clip) => PrepareMusic(clip, 1f, false, false, 1f, 1f, -1f, null);
    public static int PrepareMusic(AudioClip? clip, float volume) => PrepareMusic(clip, volume, false, false, 1f, 1f, -1f, null);
    public static int PrepareMusic(AudioClip? clip, float volume, bool loop, bool persist) => PrepareMusic(clip, volume, loop, persist, 1f, 1f, -1f, null);
    public static int PrepareMusic(AudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds) =>
        PrepareMusic(clip, volume, loop, persist, fadeInSeconds, fadeOutSeconds, -1f, null);
    public static int PrepareMusic(AudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds, float currentMusicfadeOutSeconds, Transform? sourceTransform) =>
        PrepareAudio(Audio.AudioType.Music, clip, volume, loop, persist, fadeInSeconds, fadeOutSeconds, currentMusicfadeOutSeconds, sourceTransform);

    public static int PrepareSound(AudioClip? clip) => PrepareSound(clip, 1f, false, null);
    public static int PrepareSound(AudioClip? clip, float volume) => PrepareSound(clip, volume, false, null);
    public static int PrepareSound(AudioClip? clip, bool loop) => PrepareSound(clip, 1f, loop, null);
    public static int PrepareSound(AudioClip? clip, float volume, bool loop, Transform? sourceTransform) =>
        PrepareAudio(Audio.AudioType.Sound, clip, volume, loop, false, 0f, 0f, -1f, sourceTransform);

    public static int PrepareUISound(AudioClip? clip) => PrepareUISound(clip, 1f);
    public static int PrepareUISound(AudioClip? clip, float volume) =>
        PrepareAudio(Audio.AudioType.UISound, clip, volume, false, false, 0f, 0f, -1f, null);

    /// <summary>
    /// Returns the shared dictionary itself, so a write through the result changes the state. Any
    /// type other than Music and Sound falls to the UI map; IgnoreDuplicates must split the types
    /// the same way.
    /// </summary>
    private static Dictionary<int, Audio> MapOf(Audio.AudioType type) => type switch
    {
        Audio.AudioType.Music => S.musicAudio,
        Audio.AudioType.Sound => S.soundsAudio,
        _ => S.UISoundsAudio,
    };

    private static bool IgnoreDuplicates(Audio.AudioType type) => type switch
    {
        Audio.AudioType.Music => IgnoreDuplicateMusic,
        Audio.AudioType.Sound => IgnoreDuplicateSounds,
        _ => IgnoreDuplicateUISounds,
    };

    public static int PrepareAudio(Audio.AudioType audioType, AudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds, float currentMusicfadeOutSeconds, Transform? sourceTransform)
    {
        // A null clip is logged but does not end the call: an id still comes back.
        if (clip == null)
        {
            Log.Error("[Sondrel] Audio clip is null");
        }
        if (IgnoreDuplicates(audioType))
        {
            // The pool is searched too, so the id returned may belong to an entry outside the
            // type's map. A reused entry keeps its own settings: asking for volume 0.5 when the
            // clip is already held at 1 leaves it at 1 here.
            var existing = GetAudio(audioType, true, clip);
            if (existing != null)
            {
                return existing.AudioID;
            }
        }
        Audio audio;
        if (S.Dropped.Count > 0)
        {
            // Dropped objects are used again for other clips, so an Audio reference must not be
            // kept after its entry is dropped.
            audio = S.Dropped.Pop();
            audio.Renew(audioType, clip, loop, persist, volume, fadeInSeconds, fadeOutSeconds, sourceTransform);
        }
        else
        {
            audio = new Audio(audioType, clip, loop, persist, volume, fadeInSeconds, fadeOutSeconds, sourceTransform);
        }
        // The id is read only after Renew or the constructor has run, and the entry must be in the
        // map before PlayAudio looks for it.
        MapOf(audioType)[audio.AudioID] = audio;
        return audio.AudioID;
    }

    public static int PlayAudio(Audio.AudioType audioType, AudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds, float currentMusicfadeOutSeconds, Transform? sourceTransform) =>
        PlayAudio(audioType, clip, volume, loop, persist, fadeInSeconds, fadeOutSeconds, currentMusicfadeOutSeconds, sourceTransform, null);

    /// <summary>How a named sound is to sound from its first sample: its stereo pan, its volume and its pitch.</summary>
    private readonly record struct Placing(float StereoPan, float Volume, float Pitch);

    // A placing is given to the entry before it starts (the device hears of a start at once), also to an entry the
    // duplicate rule reuses; music and interface sounds stay in the middle whatever they are given.
    private static int PlayAudio(Audio.AudioType audioType, AudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds, float currentMusicfadeOutSeconds, Transform? sourceTransform, Placing? placing)
    {
        int id = PrepareAudio(audioType, clip, volume, loop, persist, fadeInSeconds, fadeOutSeconds, currentMusicfadeOutSeconds, sourceTransform);
        bool muteValue;
        if (audioType == Audio.AudioType.Music)
        {
            // Reached when the duplicate rule hands back the current track: returning before Play
            // lets it carry on instead of starting over.
            if (CurrentMusicID == id)
            {
                return id;
            }
            // The new entry is already in the music map but not yet started, so the stop has to
            // come before its Play below.
            StopAllMusic(currentMusicfadeOutSeconds);
            CurrentMusicID = id;
            muteValue = S._muteMusic;
        }
        else
        {
            // Sounds and UI sounds share one mute flag.
            muteValue = S._muteSound;
        }
        // With duplicates ignored, PrepareAudio may have returned a pooled entry, so the pool must
        // be searched as well; otherwise the entry was just put in the map.
        var audio = GetAudio(audioType, IgnoreDuplicates(audioType), id);
        if (audio != null)
        {
            audio.Mute = muteValue;
            if (placing is { } p)
            {
                // Writing 0 for the other types, rather than skipping them, also clears a pan left
                // on a reused entry.
                audio.StereoPan = audioType == Audio.AudioType.Sound ? Mathf.Clamp(p.StereoPan, -MaxStereoPan, MaxStereoPan) : 0f;
                audio.Pitch = p.Pitch;
                // The placing's volume is used for this start, not the volume parameter, which
                // only reached the entry through PrepareAudio.
                audio.Play(p.Volume);
            }
            else
            {
                audio.Play();
            }
        }
        return id;
    }

    // ------------------------------------------------------------ look-ups

    public static Audio? GetAudio(int audioID) =>
        GetAudio(Audio.AudioType.Music, true, audioID) ?? GetAudio(Audio.AudioType.Sound, true, audioID) ?? GetAudio(Audio.AudioType.UISound, true, audioID);

    /// <summary>
    /// Music wins over sounds, and sounds over UI sounds, when the same clip is held under several
    /// types.
    /// </summary>
    public static Audio? GetAudio(AudioClip? clip) =>
        GetAudio(Audio.AudioType.Music, true, clip) ?? GetAudio(Audio.AudioType.Sound, true, clip) ?? GetAudio(Audio.AudioType.UISound, true, clip);

    public static Audio? GetMusicAudio(int audioID) => GetAudio(Audio.AudioType.Music, true, audioID);
    public static Audio? GetMusicAudio(AudioClip? clip) => GetAudio(Audio.AudioType.Music, true, clip);
    public static Audio? GetSoundAudio(int audioID) => GetAudio(Audio.AudioType.Sound, true, audioID);
    public static Audio? GetSoundAudio(AudioClip? clip) => GetAudio(Audio.AudioType.Sound, true, clip);
    public static Audio? GetUISoundAudio(int audioID) => GetAudio(Audio.AudioType.UISound, true, audioID);
    public static Audio? GetUISoundAudio(AudioClip? clip) => GetAudio(Audio.AudioType.UISound, true, clip);

    private static Audio? GetAudio(Audio.AudioType type, bool usePool, int audioID)
    {
        if (MapOf(type).TryGetValue(audioID, out var a))
        {
            return a;
        }
        // The pool holds all types under one set of ids, hence the type check; an id of another
        // type gives null.
        if (usePool && S.audioPool.TryGetValue(audioID, out var p) && p.Type == type)
        {
            return p;
        }
        return null;
    }

    /// <summary>
    /// Scans entry by entry, as the maps are keyed by id, and returns the first match; when
    /// duplicates are allowed, other entries may hold the same clip. The type's map is searched
    /// before the pool.
    /// </summary>
    private static Audio? GetAudio(Audio.AudioType type, bool usePool, AudioClip? clip)
    {
        foreach (var kv in MapOf(type))
        {
            if (kv.Value.Clip == clip && kv.Value.Type == type)
            {
                return kv.Value;
            }
        }
        if (usePool)
        {
            foreach (var kv in S.audioPool)
            {
                if (kv.Value.Clip == clip && kv.Value.Type == type)
                {
                    return kv.Value;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Returns false and changes nothing when the id is not in the pool, even if it is already in a
    /// map.
    /// </summary>
    public static bool RestoreAudioFromPool(Audio.AudioType audioType, int audioID)
    {
        if (S.audioPool.TryGetValue(audioID, out var a))
        {
            // The map is chosen by the argument, not by the entry's own type, so callers must pass
            // the matching type; the clip look-up skips an entry filed under another.
            MapOf(audioType)[audioID] = a;
            S.audioPool.Remove(audioID);
            return true;
        }
        return false;
    }
}
