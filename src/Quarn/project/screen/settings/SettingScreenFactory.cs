using Project.Screen.Settings.Model;
using Project.Screen.Settings.Presenter;
using Project.Screen.Settings.View;
using Quarn.Core;

namespace Project.Screen.Settings;

public class SettingScreenFactory : IScreenFactory
{
    public bool History => false;

    public IModel Instantiate()
    {
        var view = ScreenLoader.Load<SettingScreenView>("Prefabs/Screen/Settings/SettingScreenView", 3)!;
        var model = new SettingScreenModel();
        var presenter = new SettingScreenPresenter(model, view);
        model.disposables.Add(presenter);
        return model;
    }
}
