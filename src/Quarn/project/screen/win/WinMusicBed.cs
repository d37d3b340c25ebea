using Kiln;
using Quarn.Core.Sound;

namespace Project.Screen.Win.View;

/// <summary>
/// The win screen's music bed: a quiet loop that takes over as the fanfare ends and lasts for as long as the player
/// stays, then fades out as the screen goes. It is music, so the Music switch and the music level rule it; it waits
/// while the fanfare is paused and starts at once when there was none to wait for.
/// </summary>
public class WinMusicBed : Behaviour
{
    /// <summary>The catalogue music to play.</summary>
    public string music = "WinMusic";

    /// <summary>Real seconds it rises over once the fanfare is over: quick enough to leave no hole after it.</summary>
    public float fadeInSeconds = 0.4f;

    /// <summary>Real seconds it falls over once the player leaves.</summary>
    public float fadeOutSeconds = 0.8f;

    private int jingle = -1;
    private bool waiting;
    private int bed = -1;

    /// <summary>The audio ID of the bed once it has started, else -1.</summary>
    public int BedID => bed;

    /// <summary>Starts the bed once the sound <paramref name="jingleID"/> has finished; -1 (nothing played) starts it in the next update.</summary>
    public void After(int jingleID)
    {
        jingle = jingleID;
        waiting = true;
        ResumeUpdates();
    }

    public override void Update()
    {
        if (!waiting)
        {
            SuspendUpdates();
            return;
        }
        var playing = jingle < 0 ? null : SoundManager.GetSoundAudio(jingle);
        if (playing != null && (playing.IsPlaying || playing.Paused))
        {
            return;
        }
        waiting = false;
        bed = SoundManager.PlayLocalMusic(music, fadeInSeconds, fadeOutSeconds);
        SuspendUpdates();
    }

    public override void OnDestroy()
    {
        waiting = false;
        if (bed < 0)
        {
            return;
        }
        var entry = SoundManager.GetMusicAudio(bed);
        if (entry != null && !entry.Pooled)
        {
            entry.FadeOutSeconds = fadeOutSeconds;
            entry.Stop();
        }
        // What plays next starts afresh, even if it is this bed again (the next win).
        if (SoundManager.CurrentMusicID == bed)
        {
            SoundManager.CurrentMusicID = -1;
        }
        bed = -1;
    }
}
