using Kiln;
using Project.Game.Stage.View;
using Quarn.Core.Sound;

namespace Quarn.Desktop;

/// <summary>
/// The desktop's part of a phone sending a game to the background. When the window loses focus or is minimised,
/// the stage in play pauses, and its pause panel is waiting when the player comes back; coming back resumes
/// nothing by itself, the player does, with Resume. Minimised, the game holds still on every other screen too (the
/// title over its stage, the settings, the win and fail screens, a stage already paused): game time and every sound
/// stop until the window comes back, and only what this hold stopped starts again then.
/// </summary>
public sealed class FocusPause : Behaviour
{
    private bool holding;
    private bool heldTime;
    private bool heldSound;

    /// <summary>True while the game holds still for a minimised window.</summary>
    public bool Holding => holding;

    /// <summary>Puts one on an object that outlives scene loads.</summary>
    public static FocusPause Install()
    {
        var so = new SceneObject("FocusPause");
        DontDestroyOnLoad(so);
        return so.AddComponent<FocusPause>();
    }

    public override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            StagePause.Current?.Pause();
        }
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Hold();
        }
        else
        {
            Release();
        }
    }

    private void Hold()
    {
        if (holding)
        {
            return;
        }
        holding = true;
        var stage = StagePause.Current;
        stage?.Pause();
        if (stage is { IsPaused: true })
        {
            // The stage's own pause stopped time and sound; its panel is what brings them back.
            return;
        }
        if (!Time.Paused)
        {
            Time.Paused = true;
            heldTime = true;
        }
        SoundManager.PauseAllMusic();
        SoundManager.PauseAllSounds();
        heldSound = true;
        Log.Message("Minimised: the game holds still");
    }

    private void Release()
    {
        if (!holding)
        {
            return;
        }
        holding = false;
        // A stage paused meanwhile (it cannot be, while nothing of the window shows, but be sure) keeps its pause.
        bool stagePaused = StagePause.Current is { IsPaused: true };
        if (heldTime && !stagePaused)
        {
            Time.Paused = false;
        }
        if (heldSound && !stagePaused)
        {
            SoundManager.ResumeAllMusic();
            SoundManager.ResumeAllSounds();
        }
        heldTime = false;
        heldSound = false;
    }

    public override void OnDestroy()
    {
        // Never leave the game frozen behind.
        Release();
    }
}
