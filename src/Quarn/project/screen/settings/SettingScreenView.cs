/*
 * Exposes the two sound switches and the reset button as streams and lets a caller set the
 * switches. It stores nothing itself; SettingScreenFactory hands it to a presenter together with
 * the model.
 */
using Kiln;
using Kiln.UI;
using Quarn.Core;
using R3;

namespace Project.Screen.Settings.View;

public class SettingScreenView : AbstractView
{
    [Required] public Toggle? backgroundMusicToggle;
    [Required] public Toggle? soundEffectToggle;
    [Required] public Button? resetButton;

    /// <summary>
    /// The streams need their controls assigned, whereas the Update methods skip a missing toggle.
    /// </summary>
    public Observable<bool> BackgroundMusicToggleChanged => backgroundMusicToggle!.OnValueChangedAsObservable();

    public Observable<bool> SoundEffectToggleChanged => soundEffectToggle!.OnValueChangedAsObservable();

    public SimpleSubject ResetButtonClicked => resetButton!.OnClickAsSimpleSubject();

    public void UpdateBackgroundMusicToggle(bool value)
    {
        if (backgroundMusicToggle.Exists())
        {
            backgroundMusicToggle!.isOn = value;
        }
    }

    public void UpdateSoundEffectToggle(bool value)
    {
        if (soundEffectToggle.Exists())
        {
            soundEffectToggle!.isOn = value;
        }
    }
}
