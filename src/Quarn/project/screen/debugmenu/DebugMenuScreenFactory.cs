/*
 * Loads the debug menu view, joins it to a new model through a presenter and returns the model.
 */
using Project.Screen.DebugMenu.Model;
using Project.Screen.DebugMenu.Presenter;
using Project.Screen.DebugMenu.View;
using Quarn.Core;

namespace Project.Screen.DebugMenu;

public class DebugMenuScreenFactory : IScreenFactory
{
    public bool History => false;

    public IModel Instantiate()
    {
        var view = ScreenLoader.Load<DebugMenuScreenView>("Prefabs/Screen/DebugMenu/DebugMenuScreenView", 3)!;
        var model = new DebugMenuScreenModel();
        var presenter = new DebugMenuScreenPresenter(model, view);
        // The model owns the presenter, tying its subscriptions to the model's life.
        model.disposables.Add(presenter);
        return model;
    }
}
