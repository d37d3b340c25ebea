using System.Globalization;
using Kiln;
using Kiln.UI;
using Project.Game;
using Project.Game.Stage;
using Project.Game.Stage.View;
using Project.Screen.DebugMenu;
using Project.Screen.Settings;
using Quarn.Core;
using Quarn.Core.Sound;

namespace Project.Screen.Title.View;

/// <summary>
/// The title: the next stage number and the coins, over the stage that is about to be played. It hides itself
/// when the player starts dragging or taps start; settings and the debug menu take the stage down first.
/// </summary>
public class TitleScreenView : AbstractView
{
    [Required] public Button? startButton;
    [Required] public Button? settingsButton;
    public Button? debugMenuButton;
    public Image? veil;
    public Text? coinText;
    public Text? stageText;
    /// <summary>The "Drag to aim" line at the foot of the title; a notice takes its place while one shows.</summary>
    public SceneObject? hint;
    private int stage;
    private int coin;
    private StageView? stageView;
    private PlayerDataManager? playerDataManager;

    public int Stage => stage;

    public int Coin => coin;

    public StageView? StageView => stageView;

    public SimpleSubject StartButtonClick => startButton!.OnClickAsSimpleSubject();

    public SimpleSubject SettingsButtonClick => settingsButton!.OnClickAsSimpleSubject();

    public SimpleSubject DebugMenuButtonClick => debugMenuButton!.OnClickAsSimpleSubject();

    public override void Awake()
    {
        // The saved data has to be read first: the labels and the StageFactory call below all
        // depend on it.
        playerDataManager = PlayerDataManagerReference.GetInstance();
        coin = playerDataManager.data.numberOfCoins;
        stage = playerDataManager.data.currentStage;
        GameStatus.stageSceneLoaded = true;
        // Each button is optional; one missing from the prefab is simply not wired.
        if (startButton.Exists())
        {
            disposables.Add(startButton!.OnClickAsSimpleSubject().Subscribe(StartStage));
        }
        if (debugMenuButton.Exists())
        {
            disposables.Add(debugMenuButton!.OnClickAsSimpleSubject().Subscribe(GoToDebugMenu));
        }
        if (settingsButton.Exists())
        {
            disposables.Add(settingsButton!.OnClickAsSimpleSubject().Subscribe(GoToSettings));
        }
        SetStage(stage);
        SetCoin(coin);
        // Built from the same number the label shows, so the stage behind the title is the one
        // announced.
        stageView = (StageView)new StageFactory(new StageContext(stage)).Instantiate();
        // Covers a start made by playing on the stage itself, without the start button. The
        // subscription is tied to this scene object and ends with it.
        stageView.OnPlay.Subscribe(() => sceneObject.SetActive(false)).AddTo(sceneObject);
    }

    public override void Start()
    {
        SoundManager.ResumeAll();
        SoundManager.PlayLocalMusic("TitleMusic", true);
    }

    public override void OnDestroy()
    {
        Log.Message("Unload Scene Here");
        GameStatus.departureSceneIsLoaded = false;
    }

    /// <summary>
    /// Changes only the label; the Stage property and the stage already built stay as they are.
    /// SetCoin likewise leaves Coin and the saved total alone.
    /// </summary>
    public void SetStage(int value)
    {
        if (stageText.Exists())
        {
            stageText!.text = "Stage " + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shows or hides the "Drag to aim" line (a notice in its place hides it).</summary>
    public void ShowHint(bool show)
    {
        if (hint.Exists() && hint!.activeSelf != show)
        {
            hint.SetActive(show);
        }
    }

    public void SetCoin(int value)
    {
        if (coinText.Exists())
        {
            coinText!.text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void StartStage()
    {
        // Announces the start while the title is still active, then hides it. The stage is not
        // disposed, since it is the one about to be played.
        GameEvent.Start.OnNext();
        sceneObject.SetActive(false);
    }

    public void GoToSettings()
    {
        // The stage was created by this view and not by the screen stack, so it is taken down here
        // before the next screen comes in.
        stageView?.Dispose();
        sceneObject.SetActive(false);
        ScreenManager.Instance.Transit(new SettingScreenFactory(), false);
    }

    public void GoToDebugMenu()
    {
        stageView?.Dispose();
        sceneObject.SetActive(false);
        ScreenManager.Instance.Transit(new DebugMenuScreenFactory(), false);
    }
}
