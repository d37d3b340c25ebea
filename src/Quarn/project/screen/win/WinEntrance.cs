using System.Numerics;
using Kiln;
using Kiln.Tweening;
using Kiln.UI;

namespace Project.Screen.Win.View;

/// <summary>
/// Brings the win screen in over the board without hiding the blow that won it: for the first moments after the last
/// knock-out the board stays in full view, then the backdrop darkens, the headline drops in from above and the reward
/// card rises from below. It runs on real time, so the slow motion of the final blow does not hold it up, and it
/// leaves the buttons to the screen's own timing.
/// </summary>
public class WinEntrance : Behaviour
{
    public Image? backdrop;
    public RectTransform? headline;
    public RectTransform? card;

    /// <summary>Real seconds the board stays uncovered after the win.</summary>
    public float boardSeconds = 0.7f;

    public float backdropSeconds = 0.3f;
    public float headlineDelay = 0.05f;
    public float cardDelay = 0.15f;
    public float slideSeconds = 0.4f;

    /// <summary>How far off its place each panel starts, in canvas units.</summary>
    public float slideDistance = 1400f;

    private float age;
    private float backdropAlpha;
    private Vector2 headlineHome;
    private Vector2 cardHome;
    private bool done;

    /// <summary>Real seconds since the screen started.</summary>
    public float Age => age;

    public override void Awake()
    {
        if (backdrop.Exists())
        {
            backdropAlpha = backdrop!.color.a;
        }
        if (headline.Exists())
        {
            headlineHome = headline!.anchoredPosition;
        }
        if (card.Exists())
        {
            cardHome = card!.anchoredPosition;
        }
        Place(0f);
    }

    public override void Update()
    {
        if (done)
        {
            return;
        }
        age += Time.UnscaledDeltaTime;
        Place(age);
    }

    private void Place(float t)
    {
        if (backdrop.Exists())
        {
            float k = Mathf.Clamp01((t - boardSeconds) / backdropSeconds);
            var c = backdrop!.color;
            backdrop.color = new Color(c.r, c.g, c.b, backdropAlpha * k);
        }
        float h = Slide(t - boardSeconds - headlineDelay, Ease.OutBack);
        if (headline.Exists())
        {
            headline!.anchoredPosition = headlineHome + new Vector2(0f, slideDistance * (1f - h));
        }
        // The card rises without overshoot: swinging past its place it would cover the headline.
        float c2 = Slide(t - boardSeconds - cardDelay, Ease.OutCubic);
        if (card.Exists())
        {
            card!.anchoredPosition = cardHome - new Vector2(0f, slideDistance * (1f - c2));
        }
        done = t >= boardSeconds + cardDelay + slideSeconds && t >= boardSeconds + backdropSeconds;
    }

    private float Slide(float t, Ease ease) => t <= 0f ? 0f : t >= slideSeconds ? 1f : Easing.Evaluate(ease, t / slideSeconds, 1.2f);
}
