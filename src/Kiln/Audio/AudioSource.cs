using System;

namespace Kiln.Audio;

/// <summary>
/// Plays a clip. The playback position runs on the engine's real-time clock times the pitch, whether or not a sound
/// device exists, so a clip ends at the same frame in a window, without a sound card and headless; the time scale does
/// not slow it down. The position advances at the start of each frame; a clip started during a frame begins counting
/// with the next one.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Serialized] private AudioClip? m_Clip;
    [Serialized] private float m_Volume = 1f;
    [Serialized] private float m_Pitch = 1f;
    [Serialized] private float m_PanStereo;
    [Serialized] private bool m_Loop;
    [Serialized] private bool m_Mute;
    [Serialized] private int m_Priority = 128;
    [Serialized] private float m_SpatialBlend;
    [Serialized] private float m_ReverbZoneMix = 1f;
    [Serialized] private float m_DopplerLevel = 1f;
    [Serialized] private float m_Spread;
    [Serialized] private AudioRolloffMode m_RolloffMode = AudioRolloffMode.Logarithmic;
    [Serialized] private float m_MinDistance = 1f;
    [Serialized] private float m_MaxDistance = 500f;
    [Serialized] private bool m_PlayOnAwake = true;

    private bool playing;
    private bool paused;
    private double position;

    // A start the device has not been told of yet, and one it was told of at the end of the frame that started it.
    // The device starts the clip at that frame's end, so the clock's next step (the whole frame, most of which passed
    // before the start) is not playback time: counting it cut a clip shorter than a frame before it was heard.
    private bool startPending;
    private bool skipNextAdvance;
    private int generation;
    internal bool registered;

    // Given back by its owner: once destroyed, the object waits in the module to be added again.
    private bool recycled;

    /// <summary>
    /// Adds a source to <paramref name="so"/>, made from one given back with <see cref="Recycle"/> when there is one
    /// (as it would be new: default settings, not playing), else a new one. A game that starts a sound source per
    /// sound (the sound manager) then makes no garbage per sound.
    /// </summary>
    public static AudioSource AddReused(SceneObject so)
    {
        var s = Engine.Current.GetModule<AudioModule>().TakeSpare();
        if (s == null)
        {
            return so.AddComponent<AudioSource>();
        }
        s.MakeNew();
        so.AddRevived(s);
        return s;
    }

    /// <summary>
    /// Destroys <paramref name="source"/> at the end of the frame, as Destroy does, and lets <see cref="AddReused"/>
    /// hand the same object out again later. Only for an owner that keeps no reference to it afterwards: whoever
    /// still held it would see it come back as another sound.
    /// </summary>
    public static void Recycle(AudioSource? source)
    {
        if (source == null || source.destroyed || source.pendingDestroy)
        {
            return;
        }
        source.recycled = true;
        Destroy(source);
    }

    public override void OnDestroy()
    {
        if (recycled)
        {
            Engine.CurrentOrNull?.FindModule<AudioModule>()?.Keep(this);
        }
    }

    private void MakeNew()
    {
        ReviveComponent();
        SetEnabledRaw(true);
        recycled = false;
        m_Clip = null;
        m_Volume = 1f;
        m_Pitch = 1f;
        m_PanStereo = 0f;
        m_Loop = false;
        m_Mute = false;
        m_Priority = 128;
        m_SpatialBlend = 0f;
        m_ReverbZoneMix = 1f;
        m_DopplerLevel = 1f;
        m_Spread = 0f;
        m_RolloffMode = AudioRolloffMode.Logarithmic;
        m_MinDistance = 1f;
        m_MaxDistance = 500f;
        m_PlayOnAwake = true;
        playing = false;
        paused = false;
        position = 0;
        startPending = false;
        skipNextAdvance = false;
        registered = false;
        // The generation goes on counting, so that anything that noted the old sound sees a different one.
        generation++;
    }

    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (!ReferenceEquals(m_Clip, value) && (playing || paused))
            {
                Stop();
            }
            m_Clip = value;
        }
    }

    public float volume { get => m_Volume; set => m_Volume = Mathf.Clamp01(value); }

    /// <summary>Playback speed, -3..3; the position advances by real time times its size.</summary>
    public float pitch { get => m_Pitch; set => m_Pitch = Mathf.Clamp(value, -3f, 3f); }

    public float panStereo { get => m_PanStereo; set => m_PanStereo = Mathf.Clamp(value, -1f, 1f); }

    public bool loop { get => m_Loop; set => m_Loop = value; }

    public bool mute { get => m_Mute; set => m_Mute = value; }

    /// <summary>0 (most important) .. 256.</summary>
    public int priority { get => m_Priority; set => m_Priority = Math.Clamp(value, 0, 256); }

    /// <summary>0: flat; 1: fully positional.</summary>
    public float spatialBlend { get => m_SpatialBlend; set => m_SpatialBlend = Mathf.Clamp01(value); }

    public float reverbZoneMix { get => m_ReverbZoneMix; set => m_ReverbZoneMix = Mathf.Clamp(value, 0f, 1.1f); }

    public float dopplerLevel { get => m_DopplerLevel; set => m_DopplerLevel = Mathf.Clamp(value, 0f, 5f); }

    /// <summary>Degrees, 0..360.</summary>
    public float spread { get => m_Spread; set => m_Spread = Mathf.Clamp(value, 0f, 360f); }

    public AudioRolloffMode rolloffMode { get => m_RolloffMode; set => m_RolloffMode = value; }

    public float minDistance { get => m_MinDistance; set => m_MinDistance = MathF.Max(0f, value); }

    public float maxDistance { get => m_MaxDistance; set => m_MaxDistance = MathF.Max(0.01f, value); }

    /// <summary>Starts the clip when the source is enabled.</summary>
    public bool playOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }

    /// <summary>True from Play until the clip ends or Stop; false while paused.</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => (float)position;
        set
        {
            float len = m_Clip?.length ?? 0f;
            position = Math.Clamp(value, 0f, len);
            generation++;
        }
    }

    internal bool IsPaused => paused;

    /// <summary>The device was just told about this source: a start it had not heard of begins now.</summary>
    internal void Mirrored()
    {
        if (startPending)
        {
            startPending = false;
            skipNextAdvance = true;
        }
    }

    internal int Generation => generation;

    public override void OnEnable()
    {
        Module.Register(this);
        if (m_PlayOnAwake && m_Clip != null)
        {
            Play();
        }
    }

    public override void OnDisable()
    {
        Halt();
        Module.Unregister(this);
    }

    /// <summary>Plays the clip from its start (again, if it was playing).</summary>
    public void Play()
    {
        if (m_Clip == null || !isActiveAndEnabled)
        {
            return;
        }
        Module.Register(this);
        playing = true;
        paused = false;
        position = 0;
        startPending = true;
        skipNextAdvance = false;
        generation++;
        // Told to the device at once, not at the end of the frame: a frame that goes on to load a screen would
        // otherwise hold the sound back by as long as the frame takes.
        Module.MirrorNow(this);
    }

    public void Stop()
    {
        if (!playing && !paused)
        {
            return;
        }
        Halt();
    }

    /// <summary>Freezes playback where it is.</summary>
    public void Pause()
    {
        if (playing)
        {
            paused = true;
        }
    }

    public void UnPause() => paused = false;

    private void Halt()
    {
        playing = false;
        paused = false;
        position = 0;
        Engine.CurrentOrNull?.FindModule<AudioModule>()?.Released(this);
    }

    private static AudioModule Module => Engine.Current.GetModule<AudioModule>();

    /// <summary>Moves the position on by <paramref name="realSeconds"/>; a clip that is not looping stops at its end.</summary>
    internal void Advance(double realSeconds)
    {
        if (!playing || paused || m_Clip == null)
        {
            return;
        }
        startPending = false;
        if (skipNextAdvance)
        {
            skipNextAdvance = false;
            return;
        }
        double len = m_Clip.length;
        position += realSeconds * Math.Abs(m_Pitch);
        if (position + 1e-6 < len)
        {
            return;
        }
        if (m_Loop && len > 0)
        {
            position %= len;
            if (position > len - 1e-6)
            {
                position = 0;
            }
            generation++;
            return;
        }
        Halt();
    }
}
