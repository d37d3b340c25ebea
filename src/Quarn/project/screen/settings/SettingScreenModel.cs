/*
 * Serves the settings screen without keeping switch states of its own: reads and writes go
 * straight to SoundSettings. The constructor opens a navigator whose button calls Back, and puts
 * it into disposables so that it goes away with the screen.
 */
using Project.Screen.Navigator;
using Project.Screen.Popup;
using Quarn.Core;

namespace Project.Screen.Settings.Model;

/// <summary>The settings: two sound switches and a data reset behind a confirmation.</summary>
public class SettingScreenModel : AbstractModel
{
    private readonly System.Action? back;

    public SettingScreenModel(System.Action? back = null)
    {
        this.back = back;
        var navigator = new NavigatorFactory().Instantiate();
        navigator.SetTitle("Settings");
        navigator.SetButtonAction(Back);
        disposables.Add(navigator);
    }

    public bool backgroundMusicIsOn => SoundSettings.backgroundMusicIsOn;

    public bool soundEffectIsOn => SoundSettings.soundEffectIsOn;

    public void UpdateBackgroundMusic(bool value)
    {
        SoundSettings.backgroundMusicIsOn = value;
        // Storing the switch leaves the volume as it was; Update carries it over, so switching off
        // sets the volume to 0 and switching on sets it to 1.
        SoundSettings.Update();
    }

    public void UpdateSoundEffect(bool value)
    {
        SoundSettings.soundEffectIsOn = value;
        SoundSettings.Update();
    }

    public void ResetData()
    {
        // Only YES has an action, so NO merely closes the popup and the data stays.
        var popup = new PopupContext()
            .SetText("Do you reset data?")
            .SetButton(new ButtonData(() => PlayerDataManagerReference.GetInstance().Delete()).SetTitle("YES"))
            .SetButton(new ButtonData(null).SetTitle("NO"));
        new PopupFactory(popup).Instantiate();
    }

    public void Back()
    {
        if (back != null)
        {
            back();
        }
        else
        {
            ScreenManager.Instance.Back();
        }
    }
}
