using Kiln;
using Kiln.UI;
using Project.Screen.Settings;
using Project.Screen.Title;
using Quarn.Core;
using Quarn.Core.Sound;

namespace Project;

/// <summary>Starts the game in the main scene: frame rate, real player data, silence, the canvas ratio, the title.</summary>
public class Main : Behaviour
{
    public override void Start()
    {
        Application.TargetFrameRate = 60;
        PlayerDataManagerReference.StartRealMode();
        SoundManager.StopAll();
        Button.Tapped = ButtonTapSound.Play;
        // A player who switched sound off must not hear it after a restart.
        SoundSettings.Update();
        ScreenLoader.SetMaxAspectRatio(3.0f);
        ScreenManager.Instance.Transit(new TitleScreenFactory(), false);
        // Over the title from its first frame: a save restored from a backup is said as the game opens.
        NoticeView.Open();
    }
}
