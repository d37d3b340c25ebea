/*
 * Loads the interlude's view and hands it the context; the view serves as its own model.
 */
using Project.Screen.Fail.View;
using Quarn.Core;

namespace Project.Screen.Fail;

/// <summary>Builds the fail interlude directly, outside the screen stack.</summary>
public class FailScreenFactory : IScreenFactory
{
    private readonly FailScreenContext context;

    public FailScreenFactory(FailScreenContext context)
    {
        this.context = context;
    }

    public bool History => false;

    public IModel Instantiate()
    {
        var view = ScreenLoader.Load<FailScreenView>("Prefabs/Screen/Fail/FailScreenView", 3)!;
        // The view reads the context only when its waits end, so setting it after loading is early
        // enough.
        view.SetContext(context);
        return view;
    }
}
