/*
 * Plays the opening as one routine started from Start: the veil clears, the logo fades in and
 * drops, and then the main scene loads. The three tweens run side by side and nothing waits for
 * them individually; one fixed wait covers them all. A missing image or transform only loses its
 * own effect.
 */
using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Tweening;
using Kiln.UI;

namespace Project.Screen.SplashScreen.View;

/// <summary>The splash: a logo that drops in and fades up, then the main scene.</summary>
public class SplashScreenView : Behaviour
{
    public const string MainScene = "Main";

    public RectTransform? logoTransfrom;
    public Image? logo;
    public Image? veil;

    private static readonly EngineValue<bool> SkipSlot = new();

    /// <summary>Skips straight to the main scene (benchmarks and tools); every engine starts without the skip.</summary>
    public static bool Skip
    {
        get => SkipSlot.Value;
        set => SkipSlot.Value = value;
    }

    public override void Start() => StartRoutine(Sequence());

    private IEnumerator Sequence()
    {
        if (Skip)
        {
            // Loads at once and ends the routine, so no tween is started.
            Scenes.Load(MainScene);
            yield break;
        }
        if (veil.Exists())
        {
            veil!.color = new Color(0, 0, 0, 1);
            Tween.To(veil, i => i.color, (i, c) => i.color = c, new Color(0, 0, 0, 0), 0.2f).SetLink(this);
        }
        if (logo.Exists())
        {
            logo!.color = new Color(1, 1, 1, 0);
            Tween.To(logo, i => i.color, (i, c) => i.color = c, new Color(1, 1, 1, 1), 1f).SetLink(this);
        }
        if (logoTransfrom.Exists())
        {
            logoTransfrom!.anchoredPosition = new Vector2(0, 200);
            Tween.To(logoTransfrom, r => r.anchoredPosition, (r, p) => r.anchoredPosition = p, Vector2.Zero, 2f).SetEase(Ease.OutBounce, 10f).SetLink(this);
        }
        // The longest tween takes 2 seconds, so the logo rests for about 1.3 seconds before the
        // scene changes.
        yield return Wait.Seconds(3.3f);
        Scenes.Load(MainScene);
    }
}
