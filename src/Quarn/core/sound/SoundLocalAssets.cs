using System;
using Kiln;

namespace Quarn.Core.Sound;

/// <summary>The sound catalogue shipped with the game: named music and sounds.</summary>
public class SoundLocalAssets : DataAsset
{
    public AudioFile[] musicLocalFiles = Array.Empty<AudioFile>();
    public AudioFile[] soundLocalFiles = Array.Empty<AudioFile>();

    public AudioFile[] MusicLocalFiles => musicLocalFiles;

    public AudioFile[] SoundLocalFiles => soundLocalFiles;
}
