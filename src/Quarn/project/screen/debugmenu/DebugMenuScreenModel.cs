/*
 * Writes debug changes straight into the current player record and saves after each one, so they
 * outlast the menu. It also puts up the title bar, whose button goes back.
 */
using Project.Screen.Navigator;
using Quarn.Core;

namespace Project.Screen.DebugMenu.Model;

/// <summary>Sets the stored stage and adds coins, for testing progress.</summary>
public class DebugMenuScreenModel : AbstractModel
{
    public readonly PlayerDataManager playerDataManager;

    public DebugMenuScreenModel()
    {
        playerDataManager = PlayerDataManagerReference.GetInstance();
        var navigator = new NavigatorFactory().Instantiate();
        navigator.SetTitle("Debug Menu");
        navigator.SetButtonAction(() => ScreenManager.Instance.Back());
        disposables.Add(navigator);
    }

    public void SetStage(int stage)
    {
        playerDataManager.data.currentStage = stage;
        playerDataManager.Save();
    }

    public void EarnCoins(int coins)
    {
        // The sum stops at the int limit: 2147483000 plus 1000 gives 2147483647.
        playerDataManager.data.numberOfCoins = Counters.Add(playerDataManager.data.numberOfCoins, coins);
        playerDataManager.Save();
    }
}
