using System.Numerics;
using Kiln;
using Kiln.Tweening;
using Kiln.UI;

namespace Project.Screen.Win.View;

/// <summary>
/// Brings the win screen in over the board without hiding the blow that won it: the board stays in full view until
/// the last knock-out has played out (its tumble lasts <see cref="boardGameSeconds"/> of game time, which the final
/// blow's slow motion stretches), then the backdrop darkens, the headline drops in from above and the reward card
/// rises from below. Past the board's moment it runs on real time, and it never waits longer than
/// <see cref="boardLongestSeconds"/> real seconds (a game paused meanwhile), so the panels are in before the
/// screen's own timing shows the buttons.
/// </summary>
public class WinEntrance : Behaviour
{
    public Image? backdrop;
    public RectTransform? headline;
    public RectTransform? card;

    /// <summary>Real seconds the board stays uncovered after the win, at least.</summary>
    public float boardSeconds = 0.7f;

    /// <summary>Seconds of game time the board stays uncovered after the win, at least: the knock-out's whole tumble.</summary>
    public float boardGameSeconds = 0.7f;

    /// <summary>Real seconds the board stays uncovered at most, whatever the game's clock does.</summary>
    public float boardLongestSeconds = 1.4f;

    public float backdropSeconds = 0.3f;
    public float headlineDelay = 0.05f;
    public float cardDelay = 0.15f;
    public float slideSeconds = 0.4f;

    /// <summary>How far off its place each panel starts, in canvas units.</summary>
    public float slideDistance = 1400f;

    private float age;
    private float gameStart;
    private float boardEnd = -1f;
    private float backdropAlpha;
    private Vector2 headlineHome;
    private Vector2 cardHome;
    private bool done;

    /// <summary>Real seconds since the screen started.</summary>
    public float Age => age;

    /// <summary>Seconds of game time since the screen started (the final blow's).</summary>
    public float GameAge => Time.SinceStart - gameStart;

    /// <summary>Whether the board is still in full view: nothing of the screen covers it yet.</summary>
    public bool BoardInView => boardEnd < 0f || age <= boardEnd;

    public override void Awake()
    {
        gameStart = Time.SinceStart;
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
        if (boardEnd < 0f && ((age >= boardSeconds && GameAge >= boardGameSeconds) || age >= boardLongestSeconds))
        {
            // The board has been seen: from here on the panels come in on real time.
            boardEnd = age;
        }
        Place(age);
    }

    private void Place(float age)
    {
        // Seconds since the board's moment ended (negative while it lasts).
        float t = boardEnd < 0f ? float.NegativeInfinity : age - boardEnd;
        if (backdrop.Exists())
        {
            float k = Mathf.Clamp01(t / backdropSeconds);
            var c = backdrop!.color;
            backdrop.color = new Color(c.r, c.g, c.b, backdropAlpha * k);
        }
        float h = Slide(t - headlineDelay, Ease.OutBack);
        if (headline.Exists())
        {
            headline!.anchoredPosition = headlineHome + new Vector2(0f, slideDistance * (1f - h));
        }
        // The card rises without overshoot: swinging past its place it would cover the headline.
        float c2 = Slide(t - cardDelay, Ease.OutCubic);
        if (card.Exists())
        {
            card!.anchoredPosition = cardHome - new Vector2(0f, slideDistance * (1f - c2));
        }
        done = t >= cardDelay + slideSeconds && t >= backdropSeconds;
    }

    private float Slide(float t, Ease ease) => t <= 0f ? 0f : t >= slideSeconds ? 1f : Easing.Evaluate(ease, t / slideSeconds, 1.2f);
}
