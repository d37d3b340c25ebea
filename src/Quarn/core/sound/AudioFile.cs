using System;
using Kiln.Audio;

namespace Quarn.Core.Sound;

/// <summary>One entry of the sound catalogue: a name, its clip, volume and looping flag.</summary>
[Serializable]
public class AudioFile
{
    public string audioName = "";
    public AudioClip? audioClip;
    public float volume = 1f;
    public bool isLooping;
}
