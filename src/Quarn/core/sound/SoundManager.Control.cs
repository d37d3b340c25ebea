/*
 * Stops, pauses or resumes the entries held in the three maps for music, sounds and UI sounds. The
 * public methods pick a map and pass it to StopKind or PauseKind, which walk a copy made by Snap.
 * Nothing here removes an entry: the per-frame update pools one once it neither plays nor is
 * paused, so paused entries keep their place until resumed.
 */
using System.Collections.Generic;

namespace Quarn.Core.Sound;

// Stopping, pausing and resuming everything of one kind.
public partial class SoundManager
{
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
        // Back to -1, the value Prepare sets when there is no current music.
        CurrentMusicID = -1;
        StopKind(S.musicAudio, fadeOutSeconds);
    }

    public static void StopAllSounds()
    {
        StopKind(S.soundsAudio, -1);
    }

    public static void StopAllUISounds()
    {
        StopKind(S.UISoundsAudio, -1);
    }

    private static void StopKind(Dictionary<int, Audio> map, float fadeOut)
    {
        foreach (var a in Snap(map))
        {
            // Only a positive value replaces the entry's own fade; 0 or -1 leaves it, so
            // StopAllMusic(0) does not force an instant cut.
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
        // Null when the catalogue, the name or its clip is missing; every sound is then paused.
        var keep = Find(S.audioLocalAssets?.soundLocalFiles, audioKey)?.audioClip;
        foreach (var a in Snap(S.soundsAudio))
        {
            // Compared by clip, so every sounding entry that shares it plays on.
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

    /// <summary>
    /// Copies the entries into a new list, so a map changed during the caller's loop cannot disturb
    /// it.
    /// </summary>
    private static List<Audio> Snap(Dictionary<int, Audio> map)
    {
        var list = new List<Audio>(map.Count);
        foreach (var kv in map)
        {
            list.Add(kv.Value);
        }
        return list;
    }
}
