using System.Numerics;
using Quarn.Core.Sound;

/// <summary>Plays a catalogue sound softer or louder than its catalogue level and at another pitch (a bounce scaled by speed, a rising tick).</summary>
public static class FeelSounds
{
    /// <summary>Plays <paramref name="name"/> at <paramref name="volumeScale"/> of its catalogue volume and at <paramref name="pitch"/>, leaning to the side of the screen <paramref name="at"/> is on.</summary>
    public static int Play(string name, float volumeScale, float pitch, Vector3 at)
    {
        int id = SoundManager.PlayLocalSound(name, at);
        var audio = id < 0 ? null : SoundManager.GetSoundAudio(id);
        if (audio == null)
        {
            return id;
        }
        // Entries are reused, so the pitch is set on every play.
        audio.Pitch = pitch;
        float v = CatalogueVolume(name) * Kiln.Mathf.Clamp01(volumeScale);
        audio.SetVolume(v, 0f, v);
        if (audio.AudioSource != null)
        {
            // The device hears of the start at the end of this frame: it must start at this level, not the catalogue's.
            audio.AudioSource.volume = v * SoundManager.GlobalSoundsVolume * SoundManager.GlobalVolume;
        }
        return id;
    }

    private static float CatalogueVolume(string name)
    {
        var files = SoundManager.Catalogue?.SoundLocalFiles;
        if (files == null)
        {
            return 1f;
        }
        foreach (var f in files)
        {
            if (f != null && string.Equals(f.audioName, name, System.StringComparison.Ordinal))
            {
                return f.volume;
            }
        }
        return 1f;
    }
}
