namespace Kiln.Audio;

/// <summary>What a sounding source looks like this frame, as the engine's clock has it.</summary>
public readonly record struct AudioVoice(
    AudioClip Clip,
    bool Playing,
    bool Paused,
    float Time,
    float Volume,
    float Pan,
    float Pitch,
    int Generation);

/// <summary>
/// An output device. Kiln keeps the playback state; a backend only mirrors it once a frame. <see cref="AudioVoice.Generation"/>
/// changes whenever the source starts again from the top (Play, or a loop wrapping round), which is when the device
/// restarts its sound.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Mirrors one source; called every frame for every source that is playing or paused.</summary>
    void Mirror(AudioSource source, in AudioVoice voice);

    /// <summary>The source stopped, finished or was destroyed: silence it and drop what it holds.</summary>
    void Release(AudioSource source);

    /// <summary>The engine is shutting down.</summary>
    void Shutdown();
}
