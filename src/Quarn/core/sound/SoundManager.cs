using System;
using System.Collections.Generic;
using Kiln;
using Kiln.Audio;

namespace Quarn.Core.Sound;

/// <summary>
/// The one place the game makes sound: named sounds from the shipped catalogue, music with fades, and
/// stop / pause / resume of everything of one kind. All state is class-level; the manager object lives for
/// the whole run and survives scene loads. Without a catalogue every named sound is silent (the missing catalogue
/// is the one line said about it).
/// An entry whose audio source was destroyed from outside stays in its map, silent, until the next scene load.
/// </summary>
public class SoundManager : Behaviour
{
    // Every class-level value belongs to the current engine: a new engine starts with a fresh manager, no entries,
    // full volumes and nothing said yet.
    private static readonly EngineLocal<State> Slot = new(static () => new State());

    private static State S => Slot.Value;

    /// <summary>Class-level set-up on first use: the manager object, its state and the catalogue.</summary>
    private static void Boot()
    {
        if (S.booted || S.booting)
        {
            return;
        }
        S.booting = true;
        try
        {
            Instance.Init();
            S.audioLocalAssets = Resources.Load<SoundLocalAssets>("Sounds/SoundLocalAssets")
                ?? Resources.Load<SoundLocalAssets>("Sound/SoundLocalAssets")
                ?? Resources.Load<SoundLocalAssets>("SoundLocalAssets");
            if (S.audioLocalAssets == null)
            {
                Log.Error("Can't find SoundLocalAssets");
            }
            S.booted = true;
        }
        finally
        {
            S.booting = false;
        }
    }

    public static SoundManager Instance
    {
        get
        {
            if (!S.instance.Exists())
            {
                S.instance = FindObjectOfType<SoundManager>();
                if (S.instance == null)
                {
                    var so = new SceneObject("SoundManager");
                    S.instance = so.AddComponent<SoundManager>();
                    so.AddComponent<AudioListener>();
                }
            }
            Boot();
            return S.instance!;
        }
    }

    // Every class-level value sets the manager up on first use, as a static initialiser would: a volume written
    // before the first sound must not be overwritten by the set-up.
    public static bool IgnoreDuplicateMusic
    {
        get
        {
            Boot();
            return S.m_IgnoreDuplicateMusic;
        }
        set
        {
            Boot();
            S.m_IgnoreDuplicateMusic = value;
        }
    }

    public static bool IgnoreDuplicateSounds
    {
        get
        {
            Boot();
            return S.m_IgnoreDuplicateSounds;
        }
        set
        {
            Boot();
            S.m_IgnoreDuplicateSounds = value;
        }
    }

    public static bool IgnoreDuplicateUISounds
    {
        get
        {
            Boot();
            return S.m_IgnoreDuplicateUISounds;
        }
        set
        {
            Boot();
            S.m_IgnoreDuplicateUISounds = value;
        }
    }

    public static float GlobalVolume
    {
        get
        {
            Boot();
            return S.m_GlobalVolume;
        }
        set
        {
            Boot();
            S.m_GlobalVolume = value;
        }
    }

    public static float GlobalMusicVolume
    {
        get
        {
            Boot();
            return S.m_GlobalMusicVolume;
        }
        set
        {
            Boot();
            S.m_GlobalMusicVolume = value;
        }
    }

    public static float GlobalSoundsVolume
    {
        get
        {
            Boot();
            return S.m_GlobalSoundsVolume;
        }
        set
        {
            Boot();
            S.m_GlobalSoundsVolume = value;
        }
    }

    public static float GlobalUISoundsVolume
    {
        get
        {
            Boot();
            return S.m_GlobalUISoundsVolume;
        }
        set
        {
            Boot();
            S.m_GlobalUISoundsVolume = value;
        }
    }

    public static int CurrentMusicID
    {
        get
        {
            Boot();
            return S.m_CurrentMusicID;
        }
        set
        {
            Boot();
            S.m_CurrentMusicID = value;
        }
    }

    public static bool MuteMusic
    {
        get
        {
            Boot();
            return S._muteMusic;
        }
        set
        {
            Boot();
            foreach (var a in Snap(S.musicAudio))
            {
                a.Mute = value;
            }
            S._muteMusic = value;
        }
    }

    public static bool MuteSound
    {
        get
        {
            Boot();
            return S._muteSound;
        }
        set
        {
            Boot();
            foreach (var a in Snap(S.soundsAudio))
            {
                a.Mute = value;
            }
            foreach (var a in Snap(S.UISoundsAudio))
            {
                a.Mute = value;
            }
            S._muteSound = value;
        }
    }

    /// <summary>The catalogue that was loaded, if any.</summary>
    public static SoundLocalAssets? Catalogue
    {
        get
        {
            Boot();
            return S.audioLocalAssets;
        }
    }

    internal static IReadOnlyDictionary<int, Audio> MusicEntries => S.musicAudio;
    internal static IReadOnlyDictionary<int, Audio> SoundEntries => S.soundsAudio;
    internal static IReadOnlyDictionary<int, Audio> UISoundEntries => S.UISoundsAudio;
    internal static IReadOnlyDictionary<int, Audio> PoolEntries => S.audioPool;

    public void Init()
    {
        if (S.initialized)
        {
            return;
        }
        S.musicAudio = new();
        S.soundsAudio = new(Sounding);
        S.UISoundsAudio = new(Sounding);
        S.audioPool = new(MaxPooled + 1);
        // Every record a session of play needs is made now: the finished ones the pool keeps and the ones sounding
        // at once. Made on demand, the first hundred-odd sounds of play (ticks of the aim, bounces) each cost a
        // record and the pool's growth kilobytes more, in frames that should allocate nothing.
        for (int i = S.Dropped.Count; i < MaxPooled + Sounding; i++)
        {
            S.Dropped.Push(Audio.Blank());
        }
        S.m_GlobalVolume = S.m_GlobalMusicVolume = S.m_GlobalSoundsVolume = S.m_GlobalUISoundsVolume = 1f;
        S.m_CurrentMusicID = -1;
        S.m_IgnoreDuplicateMusic = true;
        S.m_IgnoreDuplicateSounds = false;
        S.m_IgnoreDuplicateUISounds = false;
        S.initialized = true;
        DontDestroyOnLoad(sceneObject);
    }

    // ------------------------------------------------------------ named play

    /// <summary>
    /// Told the name of every catalogue sound or music started by name, as it starts: the audio check in CI logs
    /// these to match each one with what the device played.
    /// </summary>
    public static Action<string>? LocalPlayed
    {
        get => S.localPlayed;
        set => S.localPlayed = value;
    }

    public static int PlayLocalSound(string audioKey)
    {
        Boot();
        var entry = Find(S.audioLocalAssets?.soundLocalFiles, audioKey);
        if (entry != null && entry.audioClip != null)
        {
            int id = PlaySound(entry.audioClip, entry.volume, entry.isLooping, null);
            LocalPlayed?.Invoke(audioKey);
            return id;
        }
        // Without a catalogue every named sound is missing: the catalogue's own line said so, once. An entry whose
        // clip could not be read was named when the catalogue loaded: it is said once more, not at every play.
        if (S.audioLocalAssets == null)
        {
            return -1;
        }
        if (entry == null || S.SaidOnce.Add(audioKey))
        {
            Log.Error("Local sound " + audioKey + " not found!");
        }
        return -1;
    }

    public static int PlayLocalSound<T>(T key) => PlayLocalSound(key?.ToString() ?? "");

    public static int PlayLocalMusic(string audioKey, bool isFade)
    {
        Boot();
        var entry = Find(S.audioLocalAssets?.musicLocalFiles, audioKey);
        if (entry != null && entry.audioClip != null)
        {
            float fade = isFade ? 1f : 0f;
            int id = PlayMusic(entry.audioClip, entry.volume, entry.isLooping, false, fade, fade);
            LocalPlayed?.Invoke(audioKey);
            return id;
        }
        // Without a catalogue every named sound is missing: the catalogue's own line said so, once. An entry whose
        // clip could not be read was named when the catalogue loaded: it is said once more, not at every play.
        if (S.audioLocalAssets == null)
        {
            return -1;
        }
        if (entry == null || S.SaidOnce.Add(audioKey))
        {
            Log.Error("Local sound " + audioKey + " not found!");
        }
        return -1;
    }

    public static int PlayLocalMusic<T>(T key, bool isFade) => PlayLocalMusic(key?.ToString() ?? "", isFade);

    private static AudioFile? Find(AudioFile[]? files, string key)
    {
        if (files == null)
        {
            return null;
        }
        foreach (var f in files)
        {
            if (f != null && string.Equals(f.audioName, key, System.StringComparison.Ordinal))
            {
                return f;
            }
        }
        return null;
    }

    // ------------------------------------------------------------ stop / pause / resume

    public static void StopAll() => StopAll(-1);

    public static void StopAll(float musicFadeOutSeconds)
    {
        StopAllMusic(musicFadeOutSeconds);
        StopAllSounds();
        StopAllUISounds();
    }

    public static void StopAllMusic() => StopAllMusic(-1);

    public static void StopAllMusic(float fadeOutSeconds)
    {
        Boot();
        CurrentMusicID = -1;
        StopKind(S.musicAudio, fadeOutSeconds);
    }

    public static void StopAllSounds()
    {
        Boot();
        StopKind(S.soundsAudio, -1);
    }

    public static void StopAllUISounds()
    {
        Boot();
        StopKind(S.UISoundsAudio, -1);
    }

    private static void StopKind(Dictionary<int, Audio> map, float fadeOut)
    {
        foreach (var a in Snap(map))
        {
            if (fadeOut > 0f)
            {
                a.FadeOutSeconds = fadeOut;
            }
            a.Stop();
        }
    }

    public static void PauseAll()
    {
        PauseAllMusic();
        PauseAllSounds();
        PauseAllUISounds();
    }

    public static void PauseAllMusic() => PauseKind(S.musicAudio, true);
    public static void PauseAllSounds() => PauseKind(S.soundsAudio, true);
    public static void PauseAllUISounds() => PauseKind(S.UISoundsAudio, true);

    /// <summary>
    /// Pauses every sound effect but those of one catalogue name: a game that pauses on a button's tap keeps that tap.
    /// </summary>
    public static void PauseAllSoundsExcept(string audioKey)
    {
        Boot();
        var keep = Find(S.audioLocalAssets?.soundLocalFiles, audioKey)?.audioClip;
        foreach (var a in Snap(S.soundsAudio))
        {
            if (keep == null || !ReferenceEquals(a.Clip, keep))
            {
                a.Pause();
            }
        }
    }

    public static void ResumeAll()
    {
        ResumeAllMusic();
        ResumeAllSounds();
        ResumeAllUISounds();
    }

    public static void ResumeAllMusic() => PauseKind(S.musicAudio, false);
    public static void ResumeAllSounds() => PauseKind(S.soundsAudio, false);
    public static void ResumeAllUISounds() => PauseKind(S.UISoundsAudio, false);

    private static void PauseKind(Dictionary<int, Audio> map, bool pause)
    {
        Boot();
        foreach (var a in Snap(map))
        {
            if (pause)
            {
                a.Pause();
            }
            else
            {
                a.Resume();
            }
        }
    }

    private static List<Audio> Snap(Dictionary<int, Audio> map)
    {
        var list = new List<Audio>(map.Count);
        foreach (var kv in map)
        {
            list.Add(kv.Value);
        }
        return list;
    }

    // ------------------------------------------------------------ clip-level play and prepare

    public static int PlayMusic(AudioClip? clip) => PlayMusic(clip, 1f, false, false, 1f, 1f, -1f, null);
    public static int PlayMusic(AudioClip? clip, float volume) => PlayMusic(clip, volume, false, false, 1f, 1f, -1f, null);
    public static int PlayMusic(AudioClip? clip, float volume, bool loop, bool persist) => PlayMusic(clip, volume, loop, persist, 1f, 1f, -1f, null);
    public static int PlayMusic(AudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds) =>
        PlayMusic(clip, volume, loop, persist, fadeInSeconds, fadeOutSeconds, -1f, null);
    public static int PlayMusic(AudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds, float currentMusicfadeOutSeconds, Transform? sourceTransform) =>
        PlayAudio(Audio.AudioType.Music, clip, volume, loop, persist, fadeInSeconds, fadeOutSeconds, currentMusicfadeOutSeconds, sourceTransform);

    public static int PlaySound(AudioClip? clip) => PlaySound(clip, 1f, false, null);
    public static int PlaySound(AudioClip? clip, float volume) => PlaySound(clip, volume, false, null);
    public static int PlaySound(AudioClip? clip, bool loop) => PlaySound(clip, 1f, loop, null);
    public static int PlaySound(AudioClip? clip, float volume, bool loop, Transform? sourceTransform) =>
        PlayAudio(Audio.AudioType.Sound, clip, volume, loop, false, 0f, 0f, -1f, sourceTransform);

    public static int PlayUISound(AudioClip? clip) => PlayUISound(clip, 1f);
    public static int PlayUISound(AudioClip? clip, float volume) =>
        PlayAudio(Audio.AudioType.UISound, clip, volume, false, false, 0f, 0f, -1f, null);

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
        Boot();
        if (clip == null)
        {
            Log.Error("[Sondrel] Audio clip is null");
        }
        if (IgnoreDuplicates(audioType))
        {
            var existing = GetAudio(audioType, true, clip);
            if (existing != null)
            {
                return existing.AudioID;
            }
        }
        Audio audio;
        if (S.Dropped.Count > 0)
        {
            audio = S.Dropped.Pop();
            audio.Renew(audioType, clip, loop, persist, volume, fadeInSeconds, fadeOutSeconds, sourceTransform);
        }
        else
        {
            audio = new Audio(audioType, clip, loop, persist, volume, fadeInSeconds, fadeOutSeconds, sourceTransform);
        }
        MapOf(audioType)[audio.AudioID] = audio;
        return audio.AudioID;
    }

    public static int PlayAudio(Audio.AudioType audioType, AudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds, float currentMusicfadeOutSeconds, Transform? sourceTransform)
    {
        int id = PrepareAudio(audioType, clip, volume, loop, persist, fadeInSeconds, fadeOutSeconds, currentMusicfadeOutSeconds, sourceTransform);
        bool muteValue;
        if (audioType == Audio.AudioType.Music)
        {
            if (CurrentMusicID == id)
            {
                return id;
            }
            StopAllMusic(currentMusicfadeOutSeconds);
            CurrentMusicID = id;
            muteValue = S._muteMusic;
        }
        else
        {
            muteValue = S._muteSound;
        }
        var audio = GetAudio(audioType, IgnoreDuplicates(audioType), id);
        if (audio != null)
        {
            audio.Mute = muteValue;
            audio.Play();
        }
        return id;
    }

    // ------------------------------------------------------------ look-ups

    public static Audio? GetAudio(int audioID) =>
        GetAudio(Audio.AudioType.Music, true, audioID) ?? GetAudio(Audio.AudioType.Sound, true, audioID) ?? GetAudio(Audio.AudioType.UISound, true, audioID);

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
        if (usePool && S.audioPool.TryGetValue(audioID, out var p) && p.Type == type)
        {
            return p;
        }
        return null;
    }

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

    public static bool RestoreAudioFromPool(Audio.AudioType audioType, int audioID)
    {
        if (S.audioPool.TryGetValue(audioID, out var a))
        {
            MapOf(audioType)[audioID] = a;
            S.audioPool.Remove(audioID);
            return true;
        }
        return false;
    }

    // ------------------------------------------------------------ per frame and scene loads

    public override void OnEnable() => Scenes.SceneLoaded += OnSceneLoaded;

    public override void OnDisable() => Scenes.SceneLoaded -= OnSceneLoaded;

    public override void Update()
    {
        UpdateKind(S.musicAudio);
        UpdateKind(S.soundsAudio);
        UpdateKind(S.UISoundsAudio);
    }

    // The maps are walked as pairs, never through their Keys or Values: a dictionary makes each of those views the
    // first time it is asked for, and the pool's first trim (its 129th finished sound) comes well into a session.
    private static void UpdateKind(Dictionary<int, Audio> map)
    {
        if (map.Count == 0)
        {
            return;
        }
        S.Snapshot.Clear();
        foreach (var kv in map)
        {
            S.Snapshot.Add(kv.Key);
        }
        foreach (var id in S.Snapshot)
        {
            var a = map[id];
            a.Update();
            if (!a.IsPlaying && !a.Paused)
            {
                if (a.AudioSource.Exists())
                {
                    Kiln.Audio.AudioSource.Recycle(a.AudioSource);
                }
                a.AudioSource = null;
                S.audioPool[id] = a;
                a.Pooled = true;
                map.Remove(id);
                TrimPool();
            }
        }
    }

    /// <summary>Finished entries kept for reuse at most; the main scene is never reloaded while a player plays, so
    /// without a bound every sound ever played would stay in the pool.</summary>
    public const int MaxPooled = 128;

    /// <summary>Sounds of one kind playing at once that the manager makes room for before play (more are made as needed).</summary>
    private const int Sounding = 32;

    /// <summary>Drops the oldest finished entries (lowest IDs) beyond <see cref="MaxPooled"/>.</summary>
    private static void TrimPool()
    {
        while (S.audioPool.Count > MaxPooled)
        {
            int oldest = int.MaxValue;
            foreach (var kv in S.audioPool)
            {
                oldest = System.Math.Min(oldest, kv.Key);
            }
            if (S.audioPool.Remove(oldest, out var gone))
            {
                S.Dropped.Push(gone);
            }
        }
    }

    private void OnSceneLoaded(string sceneName)
    {
        DropNonPersistent(S.musicAudio);
        DropNonPersistent(S.audioPool);
        DropNonPersistent(S.soundsAudio);
        DropNonPersistent(S.audioPool);
        DropNonPersistent(S.UISoundsAudio);
        DropNonPersistent(S.audioPool);
    }

    private static void DropNonPersistent(Dictionary<int, Audio> map)
    {
        foreach (var a in Snap(map))
        {
            if (!a.Persist && a.Activated)
            {
                if (a.AudioSource.Exists())
                {
                    Kiln.Audio.AudioSource.Recycle(a.AudioSource);
                }
                a.AudioSource = null;
                map.Remove(a.AudioID);
            }
        }
    }

    private sealed class State
    {
        public SoundLocalAssets? audioLocalAssets;
        public SoundManager? instance;
        public bool _muteMusic;
        public bool _muteSound;
        public Dictionary<int, Audio> musicAudio = new();
        public Dictionary<int, Audio> soundsAudio = new();
        public Dictionary<int, Audio> UISoundsAudio = new();
        public Dictionary<int, Audio> audioPool = new();
        public bool initialized;
        public bool booted;
        public bool booting;
        public readonly List<int> Snapshot = new(Sounding);

        // Records of entries dropped from every map (the oldest finished ones beyond the pool's bound); a new entry
        // takes one of these before it makes a record, so a session that plays sound after sound makes no garbage.
        // Whoever kept an entry from a lookup that long ago sees it become the new one.
        public readonly Stack<Audio> Dropped = new(MaxPooled + Sounding);
        public readonly HashSet<string> SaidOnce = new();
        public bool m_IgnoreDuplicateMusic = true;
        public bool m_IgnoreDuplicateSounds = false;
        public bool m_IgnoreDuplicateUISounds = false;
        public float m_GlobalVolume = 1f;
        public float m_GlobalMusicVolume = 1f;
        public float m_GlobalSoundsVolume = 1f;
        public float m_GlobalUISoundsVolume = 1f;
        public int m_CurrentMusicID = -1;
        public Action<string>? localPlayed;
    }
}
