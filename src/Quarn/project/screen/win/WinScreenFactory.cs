/*
 * Builds the win screen from the context given at construction: it loads the view, wraps the
 * context in a model and joins both with a presenter. The presenter goes into the model's
 * disposables, so disposing the model releases it as well.
 */
using Project.Screen.Win.Model;
using Project.Screen.Win.Presenter;
using Project.Screen.Win.View;
using Quarn.Core;

namespace Project.Screen.Win;

public class WinScreenFactory : IScreenFactory
{
    private readonly WinScreenContext context;

    public WinScreenFactory(WinScreenContext context)
    {
        this.context = context;
    }

    public bool History => false;

    public IModel Instantiate()
    {
        var view = ScreenLoader.Load<WinScreenView>("Prefabs/Screen/Win/WinScreenView", 3)!;
        var model = new WinScreenModel(context);
        var presenter = new WinScreenPresenter(model, view);
        model.disposables.Add(presenter);
        return model;
    }
}
