/*
 * Links the win screen's buttons to the way home. Both pause all audio and go through an
 * advertisement step of the model; the back button then leaves directly, while the reward button
 * first has the view pay out the extra coins. Both routes end in GoBackToTitleScene, which resumes
 * the audio, disposes the model and returns to the root screen.
 */
using Kiln;
using Project.Game;
using Project.Screen.Popup;
using Project.Screen.Win.Model;
using Project.Screen.Win.View;
using Quarn.Core;
using Quarn.Core.Sound;

namespace Project.Screen.Win.Presenter;

/// <summary>Wires the win screen: the reward shown, the two ways back to the title, the rating request after stage 5.</summary>
public class WinScreenPresenter : AbstractPresenter
{
    public WinScreenPresenter(WinScreenModel model, WinScreenView view) : base(model, view)
    {
        var context = model.context;
        view.SetCoin(context.coin);
        void GoBackToTitleScene()
        {
            SoundManager.ResumeAllSounds();
            SoundManager.ResumeAllMusic();
            model.Dispose();
            GameEvent.GoHome.OnNext();
            ScreenManager.Instance.Root();
            Log.Message("Go Home Here");
            // Comes last, after the return to the root screen, so the popup opens over the title.
            // The context is a captured local and can still be read once the model is disposed.
            if (context.stage == 5)
            {
                ShowRatingPopup();
            }
        }
        disposables.Add(view.BackButtonClick.Subscribe(() =>
        {
            SoundManager.PauseAllMusic();
            SoundManager.PauseAllSounds();
            model.WatchInterstitialAds(GoBackToTitleScene);
        }));
        void Callback()
        {
            // TripleCoin calls GoBackToTitleScene before it returns, so by the next line the model
            // is already disposed and the audio resumed; the lines after it must not rely on the
            // screen.
            view.TripleCoin(context.coin, GoBackToTitleScene);
            SoundManager.ResumeAllSounds();
            SoundManager.ResumeAllMusic();
        }
        disposables.Add(view.RewardButtonClick.Subscribe(() =>
        {
            SoundManager.PauseAllSounds();
            SoundManager.PauseAllMusic();
            // The failure callback only resumes the audio: no coins are added and the screen stays
            // open with its buttons.
            model.WatchRewardedAds(Callback, SoundManager.ResumeAll);
        }));
    }

    private static void ShowRatingPopup()
    {
        bool requested = false;
        var popup = new PopupContext()
            .SetTitle("RATE THIS GAME")
            .SetText("If you enjoy this game, would you mind to take a moment to rate it? Thanks for your support!")
            .SetButton(new ButtonData(() =>
            {
                Application.OpenUrl("market://details?id=" + Application.Identifier);
                requested = true;
            }).SetTitle("RATE"))
            .SetButton(new ButtonData(null).SetTitle("LATER"));
        new PopupFactory(popup).Instantiate();
        Log.Message("RequestStoreReview [" + (requested ? "True" : "False") + "]");
    }
}
