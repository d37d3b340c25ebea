using System;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kiln;
using Kiln.Tweening;
using Kiln.UI;
using Quarn.Core;
using Quarn.Core.Sound;

namespace Project.Screen.Win.View;

/// <summary>The win screen: a headline that grows in, the reward and its triple, a pulsing reward button and a back button.</summary>
public class WinScreenView : AbstractView
{
    public Image? veil;
    [Required] public Button? backButton;
    [Required] public Button? rewardButton;
    public Text? coinText;
    public Text? tripleCoinText;
    public Image? title;
    public SceneObject? confettiPref;

    public SimpleSubject BackButtonClick => backButton!.OnClickAsSimpleSubject();

    public SimpleSubject RewardButtonClick => rewardButton!.OnClickAsSimpleSubject();

    public override void Start() => StartRoutine(StartSequence());

    private IEnumerator StartSequence()
    {
        int fanfare = SoundManager.PlayLocalSound("Win");
        // The quiet music bed takes over once the fanfare is over, for as long as the screen stays.
        GetComponent<WinMusicBed>()?.After(fanfare);
        if (veil.Exists())
        {
            veil!.color = new Color(0, 0, 0, 0);
        }
        ComponentExtensions.SetActive(rewardButton, false);
        ComponentExtensions.SetActive(backButton, false);
        if (title.Exists())
        {
            ComponentExtensions.SetActive(title, true);
            title!.transform.localScale = Vector3.Zero;
            title.transform.DoScale(Vector3.One, 1f).SetUpdate(true).SetLink(this);
        }
        // Real time throughout: the slow motion of the final blow must not hold the buttons back.
        yield return Wait.SecondsRealtime(1f);
        yield return EnableButton();
        yield return null;
    }

    private IEnumerator EnableButton()
    {
        yield return Wait.SecondsRealtime(1f);
        if (rewardButton.Exists())
        {
            ComponentExtensions.SetActive(rewardButton, true);
            // Endless back-and-forth scaling up to 1.1, half a second each way; the link ends it
            // with this view.
            rewardButton!.transform.DoScale(new Vector3(1.1f), 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetLink(this);
        }
        yield return Wait.SecondsRealtime(2f);
        ComponentExtensions.SetActive(backButton, true);
    }

    public void SetCoin(int coin)
    {
        if (coinText.Exists())
        {
            coinText!.text = coin.ToString(CultureInfo.InvariantCulture);
        }
        if (tripleCoinText.Exists())
        {
            // The reward plus twice itself: 50 coins show as 150. The 2L makes the doubling a long
            // multiplication, so a large int cannot overflow there.
            tripleCoinText!.text = Counters.Add(coin, coin * 2L).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void TripleCoin(int coin, Action callback)
    {
        // The reward button can be tapped about 2 seconds before the back button is due; without
        // this stop the routine would bring the back button up again after it is hidden here.
        StopAllRoutines();
        ComponentExtensions.SetActive(backButton, false);
        ComponentExtensions.SetActive(rewardButton, false);
        var manager = PlayerDataManagerReference.GetInstance();
        // Adds only twice the reward because the single amount was granted before this screen
        // opened: for 50 coins, 100 more make 150.
        manager.data.numberOfCoins = Counters.Add(manager.data.numberOfCoins, coin * 2L);
        // Saved before the callback, which leaves the screen.
        manager.Save();
        callback();
    }
}
