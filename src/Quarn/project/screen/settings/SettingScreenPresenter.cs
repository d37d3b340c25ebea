/*
 * Connects the two switches and the reset button to the model. The switches receive their stored
 * values before anything subscribes, so filling them in does not write the settings back; the
 * subscriptions are kept in disposables for release with the presenter.
 */
using Project.Screen.Settings.Model;
using Project.Screen.Settings.View;
using Quarn.Core;
using R3;

namespace Project.Screen.Settings.Presenter;

public class SettingScreenPresenter : AbstractPresenter
{
    public SettingScreenPresenter(SettingScreenModel model, SettingScreenView view) : base(model, view)
    {
        view.UpdateBackgroundMusicToggle(SoundSettings.backgroundMusicIsOn);
        view.UpdateSoundEffectToggle(SoundSettings.soundEffectIsOn);
        disposables.Add(view.BackgroundMusicToggleChanged.Subscribe(model.UpdateBackgroundMusic));
        disposables.Add(view.SoundEffectToggleChanged.Subscribe(model.UpdateSoundEffect));
        disposables.Add(view.ResetButtonClicked.Subscribe(model.ResetData));
    }
}
