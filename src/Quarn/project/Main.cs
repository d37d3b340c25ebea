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
        PlayerSettings.ApplyAtStart();
        ScreenLoader.SetMaxAspectRatio(3.0f);
        ScreenManager.Instance.Transit(new TitleScreenFactory(), false);
        fullScreen = Kiln.Screen.FullScreen;
        // Over the title from its first frame: a save restored from a backup is said as the game opens.
        NoticeView.Open();
    }

    private bool fullScreen;

    /// <summary>F11 switches the window mode too: the choice is remembered as the settings' is.</summary>
    public override void Update()
    {
        if (Kiln.Screen.FullScreen != fullScreen)
        {
            fullScreen = Kiln.Screen.FullScreen;
            PlayerSettings.FullScreen = fullScreen;
        }
    }
}
