using System;
using Kiln;
using Quarn.Core;

namespace Project.Screen.Win.Model;

/// <summary>The win screen's model; the two advertisement steps are local and succeed at once.</summary>
public class WinScreenModel : AbstractModel
{
    public readonly WinScreenContext context;

    public WinScreenModel(WinScreenContext context)
    {
        this.context = context;
    }

    public void WatchInterstitialAds(Action callback)
    {
        Log.Message("Watch Interstitial Ads");
        callback();
    }

    public void WatchRewardedAds(Action callback, Action failCallback)
    {
        Log.Message("Watch Rewareded Ads");
        callback();
    }
}
