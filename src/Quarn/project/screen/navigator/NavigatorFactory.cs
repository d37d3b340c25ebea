/*
 * Loads a new title bar in slot 7, above screens in slot 3; the caller disposes it.
 */
using Project.Screen.Navigator.View;
using Quarn.Core;

namespace Project.Screen.Navigator;

public class NavigatorFactory
{
    public INavigator Instantiate() => CreateNavigatorView();

    public static NavigatorView CreateNavigatorView() => ScreenLoader.Load<NavigatorView>("Prefabs/Screen/Navigator/NavigatorView", 7)!;
}
