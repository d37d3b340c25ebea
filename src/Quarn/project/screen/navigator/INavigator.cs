using System;

namespace Project.Screen.Navigator;

/// <summary>A title bar with one button that a screen puts above itself.</summary>
public interface INavigator : IDisposable
{
    void SetTitle(string title);

    void SetButtonText(string text);

    void SetButtonAction(Action action);
}
