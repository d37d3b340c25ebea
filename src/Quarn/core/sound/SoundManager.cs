using System;
using System.Collections.Generic;
using System.Numerics;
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
public partial class SoundManager : Behaviour
{
    // Every class-level value belongs to the current engine: a new engine starts with a fresh manager, no entries,
    // full volumes and nothing said yet. The first read of any of them sets the manager up (its object, its records,
    // the catalogue), as a static initialiser would: a volume written before the first sound is written after it.
    private static readonly EngineLocal<State> Slot = new(Boot);

    private static State S => Slot.Value;

    /// <summary>Class-level set-up, once per engine: the manager object, its state and the catalogue.</summary>
    private static State Boot()
    {
        var state = new State();
        state.instance = FindOrMake();
        Prepare(state);
        DontDestroyOnLoad(state.instance.sceneObject);
        state.audioLocalAssets = Resources.Load<SoundLocalAssets>("Sounds/SoundLocalAssets")
            ?? Resources.Load<SoundLocalAssets>("Sound/SoundLocalAssets")
            ?? Resources.Load<SoundLocalAssets>("SoundLocalAssets");
        if (state.audioLocalAssets == null)
        {
            Log.Error("Can't find SoundLocalAssets");
        }
        return state;
    }

    // The manager of the scene, else a new one with the listener; it must not read the state, which it helps make.
    private static SoundManager FindOrMake()
    {
        var found = FindObjectOfType<SoundManager>();
        if (found != null)
        {
            return found;
        }
        var so = new SceneObject("SoundManager");
        var made = so.AddComponent<SoundManager>();
        so.AddComponent<AudioListener>();
        return made;
    }

    public static SoundManager Instance
    {
        get
        {
            var state = S;
            if (!state.instance.Exists())
            {
                state.instance = FindOrMake();
            }
            return state.instance!;
        }
    }

    public static bool IgnoreDuplicateMusic
    {
        get => S.m_IgnoreDuplicateMusic;
        set => S.m_IgnoreDuplicateMusic = value;
    }

    public static bool IgnoreDuplicateSounds
    {
        get => S.m_IgnoreDuplicateSounds;
        set => S.m_IgnoreDuplicateSounds = value;
    }

    public static bool IgnoreDuplicateUISounds
    {
        get => S.m_IgnoreDuplicateUISounds;
        set => S.m_IgnoreDuplicateUISounds = value;
    }

    public static float GlobalVolume
    {
        get => S.m_GlobalVolume;
        set => S.m_GlobalVolume = value;
    }

    public static float GlobalMusicVolume
    {
        get => S.m_GlobalMusicVolume;
        set => S.m_GlobalMusicVolume = value;
    }

    public static float GlobalSoundsVolume
    {
        get => S.m_GlobalSoundsVolume;
        set => S.m_GlobalSoundsVolume = value;
    }

    public static float GlobalUISoundsVolume
    {
        get => S.m_GlobalUISoundsVolume;
        set => S.m_GlobalUISoundsVolume = value;
    }

    public static int CurrentMusicID
    {
        get => S.m_CurrentMusicID;
        set => S.m_CurrentMusicID = value;
    }

    public static bool MuteMusic
    {
        get => S._muteMusic;
        set
        {
            foreach (var a in Snap(S.musicAudio))
            {
                a.Mute = value;
            }
            S._muteMusic = value;
        }
    }

    public static bool MuteSound
    {
        get => S._muteSound;
        set
        {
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
    public static SoundLocalAssets? Catalogue => S.audioLocalAssets;

    internal static IReadOnlyDictionary<int, Audio> MusicEntries => S.musicAudio;
    internal static IReadOnlyDictionary<int, Audio> SoundEntries => S.soundsAudio;
    internal static IReadOnlyDictionary<int, Audio> UISoundEntries => S.UISoundsAudio;
    internal static IReadOnlyDictionary<int, Audio> PoolEntries => S.audioPool;

    /// <summary>Sets the class-level records up; done when the manager is first used, so later calls change nothing.</summary>
    public void Init()
    {
        var state = S;
        if (!state.initialized)
        {
            Prepare(state);
            DontDestroyOnLoad(sceneObject);
        }
    }

    private static void Prepare(State state)
    {
        state.musicAudio = new();
        state.soundsAudio = new(Sounding);
        state.UISoundsAudio = new(Sounding);
        state.audioPool = new(MaxPooled + 1);
        // Every record a session of play needs is made now: the finished ones the pool keeps and the ones sounding
        // at once. Made on demand, the first hundred-odd sounds of play (ticks of the aim, bounces) each cost a
        // record and the pool's growth kilobytes more, in frames that should allocate nothing.
        for (int i = state.Dropped.Count; i < MaxPooled + Sounding; i++)
        {
            state.Dropped.Push(Audio.Blank());
        }
        state.m_GlobalVolume = state.m_GlobalMusicVolume = state.m_GlobalSoundsVolume = state.m_GlobalUISoundsVolume = 1f;
        state.m_CurrentMusicID = -1;
        state.m_IgnoreDuplicateMusic = true;
        state.m_IgnoreDuplicateSounds = false;
        state.m_IgnoreDuplicateUISounds = false;
        state.initialized = true;
    }

    // ------------------------------------------------------------ named play

    /// <summary>
    /// Told the name and the audio ID of every catalogue sound or music started by name, as it starts: the audio
    /// check in CI logs these (and where each sound was placed) to match each one with what the device played.
    /// </summary>
    public static Action<string, int>? LocalPlayed
    {
        get => S.localPlayed;
        set => S.localPlayed = value;
    }

    public static int PlayLocalSound(string audioKey) => PlayLocal(audioKey, 0f, 1f, 1f);

    /// <summary>
    /// Plays the catalogue sound <paramref name="audioKey"/> as made at <paramref name="worldPoint"/>: it leans to
    /// the side of the screen the point is on (<see cref="StereoPanAt"/>), from its first sample on.
    /// </summary>
    public static int PlayLocalSound(string audioKey, Vector3 worldPoint) => PlayLocal(audioKey, StereoPanAt(worldPoint), 1f, 1f);

    /// <summary>
    /// Plays the catalogue sound <paramref name="audioKey"/> as made at <paramref name="worldPoint"/>, at
    /// <paramref name="volumeScale"/> (0 to 1) of its catalogue volume and at <paramref name="pitch"/>: a bounce
    /// softer and lower the gentler it is. All of it holds from the first sample the device plays.
    /// </summary>
    public static int PlayLocalSound(string audioKey, Vector3 worldPoint, float volumeScale, float pitch) =>
        PlayLocal(audioKey, StereoPanAt(worldPoint), Mathf.Clamp01(volumeScale), pitch);

    /// <summary>How far an effect leans to one side at most: one at the very edge of the screen still sounds in both speakers.</summary>
    public const float MaxStereoPan = 0.6f;

    /// <summary>
    /// The shape of the column, width over height, that the stereo image spans: the board is framed for a 9:16 screen,
    /// and a wider one shows it in its middle with room to the sides.
    /// </summary>
    public const float StereoSpanAspect = 9f / 16f;

    /// <summary>
    /// The stereo place of a sound made at <paramref name="worldPoint"/>: where the main camera shows it across the
    /// screen, from -<see cref="MaxStereoPan"/> at the left edge through 0 in the middle to +<see cref="MaxStereoPan"/>
    /// at the right edge (and no further beyond them). On a screen wider than <see cref="StereoSpanAspect"/> the edges
    /// are those of the column in its middle, where the board is: its walls lean as far on a desktop monitor as on a
    /// phone. 0 without a camera or behind it.
    /// </summary>
    public static float StereoPanAt(Vector3 worldPoint)
    {
        var camera = Camera.main;
        if (camera == null)
        {
            return 0f;
        }
        var v = camera.WorldToViewportPoint(worldPoint);
        if (!float.IsFinite(v.X) || (!camera.orthographic && v.Z <= 0f))
        {
            return 0f;
        }
        float widen = camera.aspect > StereoSpanAspect ? camera.aspect / StereoSpanAspect : 1f;
        return Mathf.Clamp((v.X - 0.5f) * 2f * widen, -1f, 1f) * MaxStereoPan;
    }

    private static int PlayLocal(string audioKey, float stereoPan, float volumeScale, float pitch)
    {
        var entry = Find(S.audioLocalAssets?.soundLocalFiles, audioKey);
        if (entry != null && entry.audioClip != null)
        {
            float volume = entry.volume * volumeScale;
            int id = PlayAudio(Audio.AudioType.Sound, entry.audioClip, volume, entry.isLooping, false, 0f, 0f, -1f, null, new Placing(stereoPan, volume, pitch));
            LocalPlayed?.Invoke(audioKey, id);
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
        float fade = isFade ? 1f : 0f;
        return PlayLocalMusic(audioKey, fade, fade);
    }

    /// <summary>
    /// Plays the catalogue music <paramref name="audioKey"/> with fades of its own: it rises over
    /// <paramref name="fadeInSeconds"/> and, once told to stop, falls over <paramref name="fadeOutSeconds"/>. Music
    /// already known to the manager keeps the fades it was first played with, as any music does.
    /// </summary>
    public static int PlayLocalMusic(string audioKey, float fadeInSeconds, float fadeOutSeconds)
    {
        var entry = Find(S.audioLocalAssets?.musicLocalFiles, audioKey);
        if (entry != null && entry.audioClip != null)
        {
            int id = PlayMusic(entry.audioClip, entry.volume, entry.isLooping, false, fadeInSeconds, fadeOutSeconds);
            LocalPlayed?.Invoke(audioKey, id);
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
        public Action<string, int>? localPlayed;
    }
}
