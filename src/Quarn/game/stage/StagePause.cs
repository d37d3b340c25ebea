using Kiln;
using Kiln.Input;
using Project.Screen.Pause;
using Project.Screen.Pause.View;
using Project.Screen.Settings;
using Project.Screen.Title.View;
using Project.UI;
using Quarn.Core;
using Quarn.Core.Sound;

namespace Project.Game.Stage.View;

/// <summary>
/// Pausing a stage in play: Esc, P or Space (Space only while not aiming by key), the pad's Start, the pause button of the play bar, or the window going to the background
/// (<see cref="Current"/> is what the desktop calls). Game time stands still (<see cref="Time.Paused"/>), so the
/// body's flight, its life checks and respawn, tweens and the enemies' cool-downs all carry on exactly where they
/// stopped; game sounds and music are paused; the aim ignores the pointer. The pause panel offers Resume, Restart
/// stage (free: the same stage number, coins untouched), Settings (back returns here) and Home. R restarts too.
/// Lives on the stage view's template, so it goes with its stage.
/// </summary>
public class StagePause : Behaviour
{
    private StageView? stage;
    private PlayBarView? bar;
    private PauseScreenView? panel;
    private IModel? settings;
    private bool started;
    private bool paused;
    private int changedFrame = -1;
    private int storedStageAtPause;

    /// <summary>The pause of the newest stage, while it exists.</summary>
    public static StagePause? Current
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    // The current engine's; every engine starts without one.
    private static readonly EngineValue<StagePause?> Live = new();

    public bool IsPaused => paused;

    public bool SettingsOpen => settings != null;

    public PauseScreenView? Panel => panel.Exists() ? panel : null;

    public PlayBarView? Bar => bar.Exists() ? bar : null;

    /// <summary>True while a pause would stop something: the player has begun and the stage has not ended.</summary>
    public bool CanPause =>
        !paused && started && stage.Exists() && stage!.state == StageState.Ingame && !stage.IsCleared;

    public override void Awake()
    {
        stage = GetComponent<StageView>();
        Current = this;
        // Loaded after the stage's touch panel, into the same slot: it lies over the panel and under the title.
        // The bar outlives this stage (it is parked for a later one when the stage goes): what this stage hangs on
        // it is bound to the stage, not to the bar.
        bar = StageFactory.CreatePlayBarView();
        bar.Show(false);
        if (bar.pauseButton.Exists())
        {
            bar.pauseButton!.SimpleSubscribe(() => Pause()).AddTo(sceneObject);
        }
        GameEvent.Start.Subscribe(Begin).AddTo(sceneObject);
        stage?.OnPlay.Subscribe(Begin).AddTo(sceneObject);
    }

    /// <summary>The title is gone (the first drag, or START): play has begun and the bar shows.</summary>
    private void Begin()
    {
        if (started)
        {
            return;
        }
        started = true;
        if (bar.Exists())
        {
            bar!.SetStage(StageNumber);
            bar.Show(true);
        }
        hint = Project.UI.FirstRunHint.ShowIfNew();
    }

    // How to play, over the first play until the first launch.
    private Project.UI.FirstRunHint? hint;

    private int StageNumber => stage?.Context?.stage ?? PlayerDataManagerReference.GetInstance().data.currentStage;

    public override void Update()
    {
        if (hint != null && stage.Exists() && stage!.player.Exists() && stage.player!.CurrentLife.Value < stage.player.INITIAL_LIFE)
        {
            if (hint.Exists())
            {
                hint.Seen();
            }
            hint = null;
        }
        // One change a frame: the key that paused must not also resume through the panel, nor the reverse.
        if (changedFrame == Time.FrameCount)
        {
            return;
        }
        if (paused)
        {
            // Esc belongs to the panel's Resume (and to the settings' back while they are open).
            if (settings == null && (ResumeKey() || SpaceForUs()))
            {
                Resume();
            }
            else if (settings == null && InputActions.Pressed(InputAction.Restart))
            {
                Restart();
            }
            return;
        }
        if (!CanPause)
        {
            return;
        }
        if (InputActions.Pressed(InputAction.Pause) || SpaceForUs())
        {
            EscapeKeyButton.Consume();
            Pause();
        }
        else if (InputActions.Pressed(InputAction.Restart))
        {
            Restart();
        }
    }

    /// <summary>
    /// The pause keys and the pad's Start resume; Esc does not (it presses the panel's Resume, as back does).
    /// </summary>
    private static bool ResumeKey()
    {
        if (InputActions.PressedByPad(InputAction.Pause))
        {
            return true;
        }
        var keys = InputActions.Bindings.Keys(InputAction.Pause);
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] != Key.Escape && Keyboard.GetKeyDown(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Space pauses and resumes too, unless a button is selected (Space then presses that button) or the player is
    /// aiming by key (Space then pulls: held it draws the pull back, let go it launches).
    /// </summary>
    private bool SpaceForUs()
    {
        if (!Keyboard.GetKeyDown(Key.Space))
        {
            return false;
        }
        if (!paused && stage.Exists() && stage!.playerController.Exists() && stage.playerController!.DeviceAiming)
        {
            return false;
        }
        var events = Kiln.UI.EventSystem.current;
        return events == null || !events.currentSelectedGameObject.Exists();
    }

    /// <summary>Freezes the stage and shows the pause panel; false when there is nothing to pause.</summary>
    public bool Pause()
    {
        if (!CanPause)
        {
            return false;
        }
        paused = true;
        changedFrame = Time.FrameCount;
        storedStageAtPause = PlayerDataManagerReference.GetInstance().data.currentStage;
        Time.Paused = true;
        SoundManager.PauseAllMusic();
        // The tap of the button that paused has just begun: it plays out.
        SoundManager.PauseAllSoundsExcept(ButtonTapSound.Key);
        var aim = stage!.playerController;
        if (aim.Exists())
        {
            // A pull under the finger is dropped: the release may come while paused, or never.
            aim!.CancelDrag();
            aim.IsLock = true;
        }
        ClearSelection();
        panel = (PauseScreenView)new PauseScreenFactory(new PauseScreenContext(StageNumber, () => Resume(), Restart, OpenSettings, Home)).Instantiate();
        panel.AddTo(sceneObject);
        Log.Message("Paused");
        return true;
    }

    /// <summary>Takes the panel down and lets the stage run on from where it stood.</summary>
    public bool Resume()
    {
        if (!paused)
        {
            return false;
        }
        ClosePanel();
        Unfreeze();
        SoundManager.ResumeAllMusic();
        SoundManager.ResumeAllSounds();
        Log.Message("Resumed");
        return true;
    }

    /// <summary>Plays the same stage again from its start, at no cost: straight into play, no title between.</summary>
    public void Restart()
    {
        if (!paused && !CanPause)
        {
            return;
        }
        Leave();
        if (ScreenManager.Instance.CurrentModel is TitleScreenView title && title.Exists())
        {
            title.StartStage();
        }
    }

    /// <summary>Back to the title, which sets up the stored stage again behind itself.</summary>
    public void Home()
    {
        if (!paused && !CanPause)
        {
            return;
        }
        Leave();
    }

    private void Leave()
    {
        ClosePanel();
        Unfreeze();
        // The sounds of the stage that is left do not come back with the next one.
        SoundManager.StopAllSounds();
        SoundManager.ResumeAllMusic();
        GameEvent.GoHome.OnNext();
        ScreenManager.Instance.Root();
    }

    private void OpenSettings()
    {
        if (!paused || settings != null)
        {
            return;
        }
        panel?.Show(false);
        settings = new SettingScreenFactory(CloseSettings).Instantiate();
    }

    private void CloseSettings()
    {
        var open = settings;
        settings = null;
        open?.Dispose();
        if (!paused)
        {
            return;
        }
        // A data reset in the settings moved the record back to stage 1: this stage is no longer the player's.
        if (PlayerDataManagerReference.GetInstance().data.currentStage != storedStageAtPause)
        {
            Leave();
            return;
        }
        changedFrame = Time.FrameCount;
        ClearSelection();
        panel?.Show(true);
    }

    /// <summary>The button that led here stays selected, and Space would press it again: Space is the pause key here.</summary>
    private static void ClearSelection() => Kiln.UI.EventSystem.current?.SetSelectedGameObject(null);

    private void ClosePanel()
    {
        var open = settings;
        settings = null;
        open?.Dispose();
        if (panel.Exists())
        {
            panel!.Dispose();
        }
        panel = null;
    }

    private void Unfreeze()
    {
        paused = false;
        changedFrame = Time.FrameCount;
        Time.Paused = false;
        if (stage.Exists() && stage!.playerController.Exists())
        {
            stage.playerController!.IsLock = false;
        }
    }

    public override void OnDestroy()
    {
        // A stage taken down while paused (by anything) must not leave the game frozen or silent.
        if (paused)
        {
            ClosePanel();
            Unfreeze();
            SoundManager.ResumeAllMusic();
            SoundManager.ResumeAllSounds();
        }
        if (Current == this)
        {
            Current = null;
        }
        if (hint.Exists())
        {
            Destroy(hint!.sceneObject);
        }
        hint = null;
        if (bar.Exists())
        {
            bar!.Park();
        }
        bar = null;
    }
}
