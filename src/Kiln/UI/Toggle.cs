/*
 * Holds one boolean and shows it either by enabling a graphic or by sliding a knob along a track
 * that changes colour. Clicks, submits and the isOn setter meet in Set, which ignores an unchanged
 * value, then stores, redraws through ShowState and tells listeners. In the switch look the
 * boolean changes at once, while the knob catches up in Update over the following frames.
 */
using System;
using System.Numerics;
using R3;

namespace Kiln.UI;

/// <summary>An on/off switch: a tap flips it; listeners and the value stream hear every change.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public ToggleStyle style = ToggleStyle.Checkmark;
    /// <summary>The checkmark (shown while on), or the switch's knob.</summary>
    public Graphic? graphic;
    /// <summary>The caption; the first text among the children when unset.</summary>
    public Text? label;
    /// <summary>Track colours of the switch look.</summary>
    public Color onColor = new(0.30f, 0.78f, 0.45f, 1f);
    public Color offColor = new(0.72f, 0.74f, 0.78f, 1f);
    public readonly UIEvent<bool> onValueChanged = new();
    [Serialized] private bool m_IsOn;

    private Subject<bool>? changes;
    /// <summary>
    /// Knob position: 0 is off, 1 is on, and between them it is sliding. Awake replaces the
    /// starting -1.
    /// </summary>
    private float knob = -1f;

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without telling listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>The current value at once on subscription, then every change.</summary>
    public Observable<bool> OnValueChangedAsObservable()
    {
        changes ??= new Subject<bool>();
        var source = changes;
        return Observable.Create<bool, (Toggle t, Subject<bool> s)>((this, source), static (observer, st) =>
        {
            observer.OnNext(st.t.m_IsOn);
            return st.s.Subscribe(observer.OnNext, observer.OnCompleted);
        });
    }

    public override void Awake()
    {
        base.Awake();
        if (!label.Exists())
        {
            label = GetComponentInChildren<Text>(true);
        }
        // Starts at its end position, so a toggle that begins switched on does not slide into
        // place.
        knob = m_IsOn ? 1f : 0f;
        ShowState();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            isOn = !m_IsOn;
        }
    }

    public void OnSubmit()
    {
        if (IsInteractable())
        {
            isOn = !m_IsOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value)
        {
            return;
        }
        m_IsOn = value;
        if (!isActiveAndEnabled)
        {
            // Update does not move the knob while the toggle is inactive, so it jumps to its end
            // and no slide is left over for later.
            knob = value ? 1f : 0f;
        }
        ShowState();
        if (notify)
        {
            // Listeners run after the new state is stored, so one that reads isOn gets the same
            // value it was passed.
            onValueChanged.Invoke(value);
            changes?.OnNext(value);
        }
    }

    private void ShowState()
    {
        if (style == ToggleStyle.Checkmark)
        {
            if (graphic.Exists())
            {
                graphic!.enabled = m_IsOn;
            }
            return;
        }
        if (targetGraphic.Exists())
        {
            // Sets the graphic's own colour, apart from the state tint that the base class applies
            // through SetTint.
            targetGraphic!.color = Color.Lerp(offColor, onColor, knob);
        }
        if (graphic.Exists() && targetGraphic.Exists())
        {
            var track = targetGraphic!.rectTransform.rect;
            var k = graphic!.rectTransform;
            // Half the free room on the track: a track of 100 and a knob of 40 give 30, so the
            // knob goes from -30 (off) through 0 to 30 (on). A knob wider than its track stays in
            // the centre.
            float travel = MathF.Max(0f, track.width - k.rect.width) * 0.5f;
            k.anchorMin = new Vector2(0.5f, 0.5f);
            k.anchorMax = new Vector2(0.5f, 0.5f);
            k.anchoredPosition = new Vector2((knob * 2f - 1f) * travel, 0f);
        }
    }

    public override void Update()
    {
        // Keeps the base class's tint fade running.
        base.Update();
        float target = m_IsOn ? 1f : 0f;
        if (style == ToggleStyle.Switch && knob != target)
        {
            float step = Time.UnscaledDeltaTime / 0.12f;
            // A full slide lasts 0.12 s, so a frame of 0.03 s moves the knob by 0.25. Landing
            // exactly on the target once it is within one step prevents overshoot and lets the
            // test above become false.
            knob = MathF.Abs(target - knob) <= step ? target : knob + MathF.Sign(target - knob) * step;
            ShowState();
        }
    }

    public override void OnDestroy()
    {
        changes?.OnCompleted();
        changes?.Dispose();
        changes = null;
    }
}
