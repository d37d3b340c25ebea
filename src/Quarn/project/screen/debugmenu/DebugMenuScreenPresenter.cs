/*
 * Routes the view's taps to the model, then shows the resulting stage and coins in the view.
 */
using Project.Screen.DebugMenu.Model;
using Project.Screen.DebugMenu.View;
using Quarn.Core;

namespace Project.Screen.DebugMenu.Presenter;

public class DebugMenuScreenPresenter : AbstractPresenter
{
    public DebugMenuScreenPresenter(DebugMenuScreenModel model, DebugMenuScreenView view) : base(model, view)
    {
        disposables.Add(view.StageSelected.Subscribe(model.SetStage));
        disposables.Add(view.EarnCoinButtonClicked.Subscribe(model.EarnCoins));
        // What the player will get on going back, kept in view.
        var data = model.playerDataManager.data;
        view.ShowSelectedStage(data.currentStage);
        view.ShowCoins(data.numberOfCoins);
        disposables.Add(view.StageSelected.Subscribe(view.ShowSelectedStage));
        // Subscribed after model.EarnCoins, because it relies on the record being updated first.
        // Reading the record back, not adding the tapped amount, shows the capped sum.
        disposables.Add(view.EarnCoinButtonClicked.Subscribe(_ => view.ShowCoins(model.playerDataManager.data.numberOfCoins)));
    }
}
