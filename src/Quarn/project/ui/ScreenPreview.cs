using Kiln;
using Project.Screen;
using Project.Screen.DebugMenu;
using Project.Screen.Fail;
using Project.Screen.Popup;
using Project.Screen.Settings;
using Project.Screen.Title;
using Project.Screen.Win;
using Quarn.Core;

namespace Project.UI;

/// <summary>
/// Opens one screen on its own, for looking at it in a window and for the picture checks: "Title", "Win", "Fail",
/// "Popup", "Settings" or "DebugMenu". It plays on the throw-away player record, never the real one.
/// </summary>
public class ScreenPreview : Behaviour
{
    public string screen = "Title";
    public int stage = 1;
    public int coins;

    public override void Start()
    {
        var data = PlayerDataManagerReference.GetInstance();
        data.data.currentStage = stage;
        data.data.numberOfCoins = coins;
        data.Save();
        ScreenLoader.SetMaxAspectRatio(3.0f);
        switch (screen)
        {
            case "Title":
                ScreenManager.Instance.Transit(new TitleScreenFactory(), false);
                break;
            case "Win":
                // As after a won stage: the title (and with it a stage) first, then the win screen over that stage.
                ScreenManager.Instance.Transit(new TitleScreenFactory(), false);
                ScreenManager.Instance.Transit(new WinScreenFactory(new WinScreenContext(100, stage, false)), false);
                break;
            case "Fail":
                new FailScreenFactory(new FailScreenContext(stage, () => { })).Instantiate();
                break;
            case "Popup":
                new PopupFactory(new PopupContext()
                    .SetTitle("RATE THIS GAME")
                    .SetText("If you enjoy this game, would you mind to take a moment to rate it? Thanks for your support!")
                    .SetButton(new ButtonData(null).SetTitle("RATE"))
                    .SetButton(new ButtonData(null).SetTitle("LATER"))).Instantiate();
                break;
            case "Settings":
                ScreenManager.Instance.Transit(new SettingScreenFactory(), false);
                break;
            case "DebugMenu":
                ScreenManager.Instance.Transit(new DebugMenuScreenFactory(), false);
                break;
            default:
                Log.Warning($"ScreenPreview: no screen called \"{screen}\"");
                break;
        }
    }
}
