/*
 * Holds the settings and fade state of one played clip and drives its audio source. Renew fills
 * the record, Play obtains a source and starts it, and SoundManager calls Update each frame to
 * move Volume towards targetVolume and write the result to the source. Stop only aims the fade at
 * zero; a later Update halts the source. Once IsPlaying and Paused are both false, the manager
 * takes the source back and pools the record, and a later Play must first return it to the
 * manager's map.
 */
using Kiln;
using Kiln.Audio;

namespace Quarn.Core.Sound;

/// <summary>
/// One clip the sound manager was asked to play: owns its audio source, fades its own volume in real time and
/// says when it has finished, so the manager can pool it.
/// </summary>
public class Audio
{
    public enum AudioType
    {
        Music = 0,
        Sound = 1,
        UISound = 2,
    }

    // Audio IDs count from 0 in every engine.
    private static readonly EngineValue<int> NextAudioId = new();

    public int AudioID { get; private set; }
    public AudioType Type { get; private set; }
    public bool IsPlaying { get; set; }
    public bool Paused { get; set; }
    public bool Stopping { get; set; }
    /// <summary>
    /// Set by the first Update that finds a source. On a scene load the manager drops only
    /// activated, non-persistent entries, so one that was merely prepared stays.
    /// </summary>
    public bool Activated { get; set; }
    public bool Pooled { get; set; }
    /// <summary>
    /// The entry's own fade level, before the kind and global volumes are multiplied in.
    /// </summary>
    public float Volume { get; set; }
    public AudioSource? AudioSource { get; set; }
    public bool Persist { get; set; }
    public float FadeInSeconds { get; set; }
    public float FadeOutSeconds { get; set; }

    private AudioClip? clip;
    private bool loop;
    private bool mute;
    private int priority;
    private float pitch;
    private float stereoPan;
    private float spatialBlend;
    private float reverbZoneMix;
    private float dopplerLevel;
    private float spread;
    private AudioRolloffMode rolloffMode;
    private float max3DDistance;
    private float min3DDistance;
    private float targetVolume;
    /// <summary>
    /// Kept apart from targetVolume, which Stop and SetVolume overwrite, so that a plain Play can
    /// return to the volume given at creation.
    /// </summary>
    private float initTargetVolume;
    /// <summary>
    /// Fade length set by SetVolume for one change; -1 means none, and FadeInSeconds or
    /// FadeOutSeconds applies.
    /// </summary>
    private float tempFadeSeconds;
    /// <summary>
    /// Seconds elapsed in the current fade, not a fraction.
    /// </summary>
    private float fadeInterpolater;
    private float onFadeStartVolume;
    private Transform? sourceTransform;

    public Audio(AudioType audioType, AudioClip? clip, bool loop, bool persist, float volume, float fadeInValue, float fadeOutValue, Transform? sourceTransform)
    {
        Renew(audioType, clip, loop, persist, volume, fadeInValue, fadeOutValue, sourceTransform);
    }

    /// <summary>
    /// Takes no audio ID and does not touch SoundManager.Instance, so the manager can fill its
    /// stock during its own set-up.
    /// </summary>
    private Audio()
    {
    }

    /// <summary>A record made ahead of play, for the manager to <see cref="Renew"/> into its first entry; never an entry itself.</summary>
    internal static Audio Blank() => new();

    /// <summary>
    /// Makes this record a new entry, exactly as construction would (a new audio ID included). The manager does
    /// this only with records it has dropped from every map, so that a long session of sounds makes no garbage.
    /// </summary>
    internal void Renew(AudioType audioType, AudioClip? clip, bool loop, bool persist, float volume, float fadeInValue, float fadeOutValue, Transform? sourceTransform)
    {
        // Cleared first, so the property setters below only store values and cannot reach a source
        // from the record's earlier use.
        AudioSource = null;
        Stopping = false;
        fadeInterpolater = 0f;
        onFadeStartVolume = 0f;
        // Reset here because SpatialBlend is assigned below only for a foreign transform; a reused
        // record could otherwise keep its old 1.
        spatialBlend = 0f;
        // IDs only grow, and the manager's pool trimming relies on that: the lowest ID is the
        // oldest entry.
        AudioID = NextAudioId.Value++;
        Type = audioType;
        Clip = clip;
        SourceTransform = sourceTransform;
        Loop = loop;
        Persist = persist;
        targetVolume = volume;
        initTargetVolume = volume;
        tempFadeSeconds = -1;
        FadeInSeconds = fadeInValue;
        FadeOutSeconds = fadeOutValue;
        Volume = 0f;
        Pooled = false;
        Mute = false;
        Priority = 128;
        Pitch = 1;
        StereoPan = 0;
        // Only a sound placed on some other object is made fully spatial; with no transform, or
        // the manager's own, the blend stays 0.
        if (sourceTransform != null && sourceTransform != SoundManager.Instance.transform)
        {
            SpatialBlend = 1;
        }
        ReverbZoneMix = 1;
        DopplerLevel = 1;
        Spread = 0;
        RolloffMode = AudioRolloffMode.Logarithmic;
        Min3DDistance = 1;
        Max3DDistance = 500;
        Activated = false;
        IsPlaying = false;
        Paused = false;
    }

    public float TargetVolume => targetVolume;

    /// <summary>
    /// Like the setters below, stores the value and passes it on if a source exists; otherwise
    /// CreateAudiosource copies it later.
    /// </summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (AudioSource.Exists())
            {
                AudioSource!.clip = value;
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (AudioSource.Exists())
            {
                AudioSource!.loop = value;
            }
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (AudioSource.Exists())
            {
                AudioSource!.mute = value;
            }
        }
    }

    public int Priority
    {
        get => priority;
        set
        {
            priority = Mathf.Clamp(value, 0, 256);
            if (AudioSource.Exists())
            {
                AudioSource!.priority = priority;
            }
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Mathf.Clamp(value, -3f, 3f);
            if (AudioSource.Exists())
            {
                AudioSource!.pitch = pitch;
            }
        }
    }

    public float StereoPan
    {
        get => stereoPan;
        set
        {
            stereoPan = Mathf.Clamp(value, -1f, 1f);
            if (AudioSource.Exists())
            {
                AudioSource!.panStereo = stereoPan;
            }
        }
    }

    public float SpatialBlend
    {
        get => spatialBlend;
        set
        {
            spatialBlend = Mathf.Clamp(value, 0f, 1f);
            if (AudioSource.Exists())
            {
                AudioSource!.spatialBlend = spatialBlend;
            }
        }
    }

    public float ReverbZoneMix
    {
        get => reverbZoneMix;
        set
        {
            reverbZoneMix = Mathf.Clamp(value, 0f, 1.1f);
            if (AudioSource.Exists())
            {
                AudioSource!.reverbZoneMix = reverbZoneMix;
            }
        }
    }

    public float DopplerLevel
    {
        get => dopplerLevel;
        set
        {
            dopplerLevel = Mathf.Clamp(value, 0f, 5f);
            if (AudioSource.Exists())
            {
                AudioSource!.dopplerLevel = dopplerLevel;
            }
        }
    }

    public float Spread
    {
        get => spread;
        set
        {
            spread = Mathf.Clamp(value, 0f, 360f);
            if (AudioSource.Exists())
            {
                AudioSource!.spread = spread;
            }
        }
    }

    public AudioRolloffMode RolloffMode
    {
        get => rolloffMode;
        set
        {
            rolloffMode = value;
            if (AudioSource.Exists())
            {
                AudioSource!.rolloffMode = value;
            }
        }
    }

    public float Max3DDistance
    {
        get => max3DDistance;
        set
        {
            max3DDistance = value < 0.01f ? 0.01f : value;
            if (AudioSource.Exists())
            {
                AudioSource!.maxDistance = max3DDistance;
            }
        }
    }

    public float Min3DDistance
    {
        get => min3DDistance;
        set
        {
            min3DDistance = value < 0f ? 0f : value;
            if (AudioSource.Exists())
            {
                AudioSource!.minDistance = min3DDistance;
            }
        }
    }

    /// <summary>Where the audio source lives; never empty: no transform means the manager's own.</summary>
    public Transform? SourceTransform
    {
        get => sourceTransform ?? SoundManager.Instance.transform;
        set => sourceTransform = value ?? SoundManager.Instance.transform;
    }

    private void CreateAudiosource()
    {
        // Checked when the source is made, not when the transform was given: if it no longer
        // exists, the manager's object carries the source.
        var t = sourceTransform.Exists() ? sourceTransform! : SoundManager.Instance.transform;
        // A source the manager gave back before is used again: a sound played costs no garbage.
        AudioSource = Kiln.Audio.AudioSource.AddReused(t.sceneObject);
        AudioSource.clip = clip;
        AudioSource.loop = loop;
        AudioSource.mute = mute;
        AudioSource.volume = Volume;
        AudioSource.priority = priority;
        AudioSource.pitch = pitch;
        AudioSource.panStereo = stereoPan;
        AudioSource.spatialBlend = spatialBlend;
        AudioSource.reverbZoneMix = reverbZoneMix;
        AudioSource.dopplerLevel = dopplerLevel;
        AudioSource.spread = spread;
        AudioSource.rolloffMode = rolloffMode;
        AudioSource.maxDistance = max3DDistance;
        AudioSource.minDistance = min3DDistance;
    }

    public void Play() => Play(initTargetVolume);

    public void Play(float volume)
    {
        // A pooled entry gets no Update, so it must go back into its map before it plays. If the
        // pool no longer holds it, the call does nothing.
        if (Pooled)
        {
            if (!SoundManager.RestoreAudioFromPool(Type, AudioID))
            {
                return;
            }
            Pooled = false;
        }
        // The manager takes the source away on pooling, so a restored entry needs another.
        if (!AudioSource.Exists())
        {
            CreateAudiosource();
        }
        if (FadeInSeconds <= 0f && tempFadeSeconds <= 0f)
        {
            // The device hears of the start at once, before the next update would raise the volume: without a
            // fade-in the clip must already sound then, or a short one is over before it is heard.
            AudioSource!.volume = Mathf.Clamp01(volume) * KindVolume() * SoundManager.GlobalVolume;
        }
        AudioSource!.Play();
        IsPlaying = true;
        targetVolume = volume;
        // The fade starts from the current Volume, so playing again in mid-fade causes no jump.
        fadeInterpolater = 0f;
        onFadeStartVolume = Volume;
    }

    /// <summary>
    /// Begins a fade-out that Update finishes. From Volume 0.8 with FadeOutSeconds 2 and no
    /// SetVolume fade pending, Volume is 0.4 after one second and the source stops after two.
    /// </summary>
    public void Stop()
    {
        targetVolume = 0f;
        Stopping = true;
        fadeInterpolater = 0f;
        onFadeStartVolume = Volume;
    }

    public void Pause()
    {
        if (AudioSource.Exists())
        {
            AudioSource!.Pause();
        }
        // Keeps the manager from pooling the entry even if IsPlaying turns false. Update does not
        // look at it, so a running fade goes on during the pause.
        Paused = true;
    }

    public void UnPause()
    {
        if (AudioSource.Exists())
        {
            AudioSource!.UnPause();
        }
        Paused = false;
    }

    public void Resume() => UnPause();

    public void SetVolume(float volume)
    {
        // The direction is judged against the target, not the current Volume: with target 0.8 and
        // Volume 0.3 in mid-fade, a call with 0.5 uses FadeOutSeconds.
        float fade = volume > targetVolume ? FadeInSeconds : FadeOutSeconds;
        SetVolume(volume, fade);
    }

    public void SetVolume(float volume, float fadeSeconds) => SetVolume(volume, fadeSeconds, Volume);

    public void SetVolume(float volume, float fadeSeconds, float startVolume)
    {
        targetVolume = Mathf.Clamp01(volume);
        // Lasts until Update finds the target reached. Passing 0 makes the next Update jump to the
        // target; passing -1 selects the entry's own fade times.
        tempFadeSeconds = fadeSeconds;
        fadeInterpolater = 0f;
        onFadeStartVolume = startVolume;
    }

    public void Set3DDistances(float min, float max)
    {
        Min3DDistance = min;
        Max3DDistance = max;
    }

    public void Update()
    {
        if (!AudioSource.Exists())
        {
            return;
        }
        Activated = true;
        if (Volume == targetVolume)
        {
            tempFadeSeconds = -1f;
        }
        else
        {
            // Unscaled time keeps fades running when the game's time scale is slowed or zero.
            fadeInterpolater += Time.UnscaledDeltaTime;
            float f = tempFadeSeconds;
            if (f == -1f)
            {
                f = Volume > targetVolume ? FadeOutSeconds : FadeInSeconds;
            }
            // A length of zero or less counts as finished, which also avoids dividing by zero.
            float frac = f <= 0f ? 1f : Mathf.Clamp01(fadeInterpolater / f);
            // Fading from 0 to 0.8 over one second gives 0.2 after 0.25 s. The end assigns the
            // target itself, because the equality tests on Volume here need an exact match.
            Volume = frac >= 1f ? targetVolume : Mathf.LerpUnclamped(onFadeStartVolume, targetVolume, frac);
        }
        // Global volumes are read each frame, so changing one is heard at the next Update without
        // disturbing the fade.
        AudioSource!.volume = Volume * KindVolume() * SoundManager.GlobalVolume;
        // Silence alone does not end an entry: one faded to 0 by SetVolume plays on unheard.
        if (Volume == 0f && Stopping)
        {
            AudioSource.Stop();
            Stopping = false;
            IsPlaying = false;
            Paused = false;
        }
        // Notices a clip that ended by itself, which lets the manager pool it. Without focus the
        // source's state is ignored, so a source silent in the background is not taken for
        // finished.
        if (AudioSource.isPlaying != IsPlaying && Application.IsFocused)
        {
            IsPlaying = AudioSource.isPlaying;
        }
    }

    private float KindVolume() => Type switch
    {
        AudioType.Music => SoundManager.GlobalMusicVolume,
        AudioType.Sound => SoundManager.GlobalSoundsVolume,
        _ => SoundManager.GlobalUISoundsVolume,
    };
}
