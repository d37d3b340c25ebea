namespace Kiln.Audio;

/// <summary>The ears of the scene: positional sources are heard from the active listener's transform.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of everything heard, 0..1.</summary>
    public static float volume
    {
        get => Engine.Current.GetModule<AudioModule>().masterVolume;
        set => Engine.Current.GetModule<AudioModule>().masterVolume = Mathf.Clamp01(value);
    }

    public override void OnEnable() => Engine.Current.GetModule<AudioModule>().SetListener(this);

    public override void OnDisable() => Engine.Current.GetModule<AudioModule>().ClearListener(this);
}
