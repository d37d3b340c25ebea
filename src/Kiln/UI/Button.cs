using System;
using R3;

namespace Kiln.UI;

/// <summary>A push button: clicks (pointer or Enter/Space while selected) raise <see cref="onClick"/> and the click stream; it shrinks slightly while held.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Listeners added at run time.</summary>
    public readonly UIEvent onClick = new();
    /// <summary>Scale while held (1 turns the feedback off).</summary>
    public float pressScale = 0.94f;
    /// <summary>Seconds the scale takes to follow the press.</summary>
    public float pressScaleTime = 0.06f;

    private Subject<Unit>? clicks;
    private float scaleTarget = 1f;

    // Each engine starts without a listener.
    private static readonly EngineValue<Action<Button>?> TapListener = new();

    /// <summary>Told of every click of every button, before its listeners (the game plays its tap sound here).</summary>
    public static Action<Button>? Tapped
    {
        get => TapListener.Value;
        set => TapListener.Value = value;
    }

    /// <summary>One value per click, until the button is destroyed.</summary>
    public Observable<Unit> OnClickAsObservable() => clicks ??= new Subject<Unit>();

    public void OnPointerClick(PointerEventData eventData) => Press();

    public void OnSubmit()
    {
        Press();
    }

    /// <summary>Clicks the button as a tap would (nothing happens while it is not interactable or not active).</summary>
    public void Press()
    {
        if (!IsInteractable())
        {
            return;
        }
        Tapped?.Invoke(this);
        onClick.Invoke();
        clicks?.OnNext(Unit.Default);
    }

    protected override void OnStateChanged(bool instant)
    {
        base.OnStateChanged(instant);
        scaleTarget = isPressed && IsInteractable() ? pressScale : 1f;
        if (instant && transform is RectTransform rt)
        {
            rt.feedbackScale = scaleTarget;
        }
    }

    public override void Update()
    {
        base.Update();
        if (transform is RectTransform rt && rt.feedbackScale != scaleTarget)
        {
            float step = Time.UnscaledDeltaTime * MathF.Abs(1f - pressScale) / MathF.Max(pressScaleTime, 1e-4f);
            float s = rt.feedbackScale;
            rt.feedbackScale = MathF.Abs(scaleTarget - s) <= step ? scaleTarget : s + MathF.Sign(scaleTarget - s) * step;
        }
    }

    public override void OnDisable()
    {
        base.OnDisable();
        scaleTarget = 1f;
        if (transform is RectTransform rt)
        {
            rt.feedbackScale = 1f;
        }
    }

    public override void OnDestroy()
    {
        clicks?.OnCompleted();
        clicks?.Dispose();
        clicks = null;
    }
}
