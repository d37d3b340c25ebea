/*
 * Turns a number into anchor positions for a fill and a handle, and pointer positions back into a
 * number. Code, Step and the pointer all write through Set, which clamps, stores, redraws and
 * then, if asked, notifies the event and the stream. Before the slider has awoken Set only stores,
 * and Awake draws the first state. Changing the range or direction fields redraws nothing by
 * itself; the anchors follow at the next Set.
 */
using System;
using System.Numerics;
using R3;

namespace Kiln.UI;

/// <summary>A value between a minimum and a maximum shown by a fill and a handle; dragging or pressing on it sets the value.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();
    /// <summary>
    /// May lie outside the range or be unrounded, so read it through value, which clamps.
    /// </summary>
    [Serialized] private float m_Value;

    private Subject<float>? changes;

    public float value
    {
        get => Clamp(m_Value);
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float normalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A range written backwards works too:
        // min 10, max 0, value 2.5 gives -7.5 / -10 = 0.75.
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Moves the value a tenth of the range up (<paramref name="direction"/> 1) or down (-1), as keys do.</summary>
    public void Step(int direction)
    {
        float range = MathF.Abs(maxValue - minValue);
        // Whole-number sliders move at least 1: a range of 4 gives 0.4, which rounds to 0 and is
        // raised to 1.
        float step = wholeNumbers ? MathF.Max(1f, MathF.Round(range / 10f)) : range / 10f;
        value = Clamp(value + MathF.Sign(direction) * step);
    }

    /// <summary>The current value at once on subscription, then every change.</summary>
    public Observable<float> OnValueChangedAsObservable()
    {
        changes ??= new Subject<float>();
        // The state tuple lets the lambda be static, with no closure.
        return Observable.Create<float, (Slider s, Subject<float> c)>((this, changes), static (observer, st) =>
        {
            observer.OnNext(st.s.value);
            return st.c.Subscribe(observer.OnNext, observer.OnCompleted);
        });
    }

    public override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private float Clamp(float v)
    {
        // Sorted first because Math.Clamp throws when the minimum exceeds the maximum. NaN and
        // infinities become the lower bound.
        float lo = MathF.Min(minValue, maxValue);
        float hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(float.IsFinite(v) ? v : lo, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        if (!awoken)
        {
            // Templates may set the value before the range: keep it as written, the getter clamps.
            m_Value = v;
            return;
        }
        v = Clamp(v);
        if (v == m_Value)
        {
            // Nobody is notified, but the anchors are redone, as the range or the rectangles may
            // have changed since.
            UpdateVisuals();
            return;
        }
        // Stored and drawn before notifying, so listeners that read the slider see the new value.
        m_Value = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
            changes?.OnNext(v);
        }
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect.Exists())
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            if (Reversed)
            {
                // Grows from the far end: n = 0.25 fills 0.75 to 1.
                Axis(ref aMin, axis) = 1f - n;
            }
            else
            {
                Axis(ref aMax, axis) = n;
            }
            fillRect!.anchorMin = aMin;
            fillRect.anchorMax = aMax;
        }
        if (handleRect.Exists())
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            float at = Reversed ? 1f - n : n;
            Axis(ref aMin, axis) = at;
            Axis(ref aMax, axis) = at;
            handleRect!.anchorMin = aMin;
            handleRect.anchorMax = aMax;
        }
    }

    /// <summary>
    /// Returns a reference, so assigning to the result changes the caller's vector.
    /// </summary>
    private static ref float Axis(ref Vector2 v, int axis)
    {
        if (axis == 0)
        {
            return ref v.X;
        }
        return ref v.Y;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            SetFromPointer(eventData.position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            SetFromPointer(eventData.position);
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        // Anchors are fractions of the parent, so the pointer is measured in the parent of the
        // handle, or else of the fill.
        var area = (handleRect.Exists() ? handleRect!.parent : fillRect.Exists() ? fillRect!.parent : null) as RectTransform ?? (RectTransform)transform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screen, null, out var local))
        {
            return;
        }
        var r = area.rect;
        // With xMin -100, width 200 and local.X 50, t is 150 / 200 = 0.75. The floor avoids
        // dividing by zero, and normalizedValue clamps a pointer beyond the ends.
        float t = Vertical ? (local.Y - r.yMin) / MathF.Max(r.height, 1e-3f) : (local.X - r.xMin) / MathF.Max(r.width, 1e-3f);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnDestroy()
    {
        changes?.OnCompleted();
        changes?.Dispose();
        changes = null;
    }
}
