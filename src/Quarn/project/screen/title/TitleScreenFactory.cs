using Project.Screen.Title.View;
using Quarn.Core;

namespace Project.Screen.Title;

/// <summary>The title screen: the bottom of the history, with the next stage waiting behind it.</summary>
public class TitleScreenFactory : IScreenFactory
{
    public bool History => true;

    public IModel Instantiate() => CreateTitleScreenView();

    public static TitleScreenView CreateTitleScreenView() =>
        ScreenLoader.Load<TitleScreenView>("Prefabs/Screen/Title/TitleScreenView", 3)!;
}
