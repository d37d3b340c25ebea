using Project.Screen.Pause.View;
using Quarn.Core;

namespace Project.Screen.Pause;

/// <summary>
/// Builds the pause panel directly over the stage (slot 8: above the screens and bars, under pop-ups), outside the
/// screen stack, so the hidden title and the stage behind it stay exactly as they were.
/// </summary>
public class PauseScreenFactory : IScreenFactory
{
    private readonly PauseScreenContext context;

    public PauseScreenFactory(PauseScreenContext context)
    {
        this.context = context;
    }

    public bool History => false;

    public IModel Instantiate()
    {
        var view = ScreenLoader.Load<PauseScreenView>("Prefabs/Screen/Pause/PauseScreenView", 8)!;
        view.SetContext(context);
        return view;
    }
}
