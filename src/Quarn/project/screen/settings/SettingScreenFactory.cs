using Project.Screen.Settings.Model;
using Project.Screen.Settings.Presenter;
using Project.Screen.Settings.View;
using Quarn.Core;

namespace Project.Screen.Settings;

/// <summary>
/// The settings screen. Opened from the title it goes back through the screen stack; opened over a paused stage
/// (outside the stack) it is given its own way back.
/// </summary>
public class SettingScreenFactory : IScreenFactory
{
    private readonly System.Action? back;

    public SettingScreenFactory(System.Action? back = null)
    {
        this.back = back;
    }

    public bool History => false;

    public IModel Instantiate()
    {
        var view = ScreenLoader.Load<SettingScreenView>("Prefabs/Screen/Settings/SettingScreenView", 3)!;
        var model = new SettingScreenModel(back);
        var presenter = new SettingScreenPresenter(model, view);
        model.disposables.Add(presenter);
        return model;
    }
}
