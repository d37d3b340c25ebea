/*
 * Moves a content rectangle behind a view by writing its anchored position. Drag, wheel,
 * ScrollIntoView and the normalized setter each work out a target position, and LateUpdate adds
 * glide and spring-back while no drag is on. All of them end in SetContent, which holds locked
 * axes still and raises the change event. Offset supplies the correction that brings content back
 * within its ends, using the extents Bounds measures in view units. A drag runs OnBeginDrag,
 * OnDrag, OnEndDrag; LateUpdate samples the speed meanwhile, so the glide has a velocity on
 * release.
 */
using System;
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// A scroll view: its content moves under a drag, keeps gliding after release (inertia), springs back past the ends and
/// follows the mouse wheel. Put a <see cref="RectMask"/> on the viewport to clip the content.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible window; the scroll view's own rectangle when unset.</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per notch of the wheel.</summary>
    public float scrollSensitivity = 60f;
    /// <summary>
    /// Receives the content's new anchored position in its own units, not a 0..1 fraction, and only
    /// when that position changed.
    /// </summary>
    public readonly UIEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Units per second. Measured from the content's motion during a drag and spent by the glide
    /// afterwards; wheel, ScrollIntoView and a new press zero it so an old glide can't carry on.
    /// </summary>
    private Vector2 velocity;
    private bool dragging;
    /// <summary>
    /// Press point in the view's local units. The view stays put while the content moves, so the
    /// drag distance isn't disturbed by the scrolling it causes.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, kept up to date outside drags too, so
    /// the first speed sample of a drag has a recent baseline.
    /// </summary>
    private Vector2 lastContentPosition;

    public Vector2 Velocity => velocity;

    public bool IsDragging => dragging;

    private RectTransform View => viewport.Exists() ? viewport! : (RectTransform)transform;

    public override void Awake()
    {
        // View casts the transform to RectTransform when no viewport is set, so one has to be
        // there.
        if (transform is not RectTransform)
        {
            sceneObject.AddComponent<RectTransform>();
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>0 at the bottom of the content, 1 at the top.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (!content.Exists())
            {
                return 0f;
            }
            Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
            float hidden = (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y);
            if (hidden <= 0f)
            {
                // Bounds widens short content to the view's height, so nothing is hidden here and
                // the answer is just one end or the other.
                return cMin.Y > vMin.Y ? 1f : 0f;
            }
            // With content 300 high in a view of 100, 200 is hidden; a content bottom 50 below the
            // view's bottom gives 50 / 200 = 0.25.
            return Math.Clamp((vMin.Y - cMin.Y) / hidden, 0f, 1f);
        }
        set
        {
            if (!content.Exists())
            {
                return;
            }
            Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
            float hidden = (cMax.Y - cMin.Y) - (vMax.Y - vMin.Y);
            // The inverse of the getter: 0 puts the content's bottom on the view's bottom, 1
            // lowers it by the whole hidden height.
            float wantMin = vMin.Y - Math.Clamp(value, 0f, 1f) * MathF.Max(hidden, 0f);
            var p = content!.anchoredPosition;
            p.Y += wantMin - cMin.Y;
            SetContent(p);
            velocity.Y = 0f;
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    /// <summary>Scrolls the least distance that shows all of <paramref name="child"/> (an element of the content) in the view.</summary>
    public void ScrollIntoView(RectTransform child)
    {
        if (!content.Exists() || child == null)
        {
            return;
        }
        // The screen rectangles compared below must reflect pending layout changes.
        UIModule.EnsureLayout();
        var view = View;
        var v = view.GetScreenRect();
        var c = child.GetScreenRect();
        if (v.height <= 0 || v.width <= 0 || view.rect.height <= 0 || view.rect.width <= 0)
        {
            return;
        }
        float dy = 0f;
        if (vertical)
        {
            // The top edge is tested first, so a child taller than the view that sticks out at
            // both ends is aligned by its top. The left edge has the same priority below.
            if (c.yMax > v.yMax)
            {
                dy = v.yMax - c.yMax;
            }
            else if (c.yMin < v.yMin)
            {
                dy = v.yMin - c.yMin;
            }
        }
        float dx = 0f;
        if (horizontal)
        {
            if (c.xMin < v.xMin)
            {
                dx = v.xMin - c.xMin;
            }
            else if (c.xMax > v.xMax)
            {
                dx = v.xMax - c.xMax;
            }
        }
        if (dx == 0f && dy == 0f)
        {
            return;
        }
        // Screen pixels to the content's own units.
        float sx = v.width / view.rect.width;
        // Pixels per view unit: a view 200 units high drawn 400 pixels high gives 2, so a gap of
        // 50 pixels moves the content 25 units.
        float sy = v.height / view.rect.height;
        velocity = Vector2.Zero;
        SetContent(content!.anchoredPosition + new Vector2(dx / sx, dy / sy));
        UIModule.EnsureLayout();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!content.Exists() || !isActiveAndEnabled)
        {
            return;
        }
        UIModule.EnsureLayout();
        // The content follows the finger from where it went down, not from where the drag was recognised.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.pressPosition, null, out pointerStart);
        contentStart = content!.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !content.Exists())
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, null, out var local))
        {
            return;
        }
        // Measured from the start of the press, not from the last event, so clamping or
        // rubber-banding in one event leaves no error in the next.
        var delta = local - pointerStart;
        var pos = contentStart + Mask(delta);
        // Offset adds its argument to the content's current bounds, hence the difference from the
        // current position. Adding the result puts pos exactly at the end it overran.
        var offset = Offset(pos - content!.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            var size = View.rect.size;
            if (offset.X != 0)
            {
                // Lets part of the overrun back in: the offset points inwards, so subtracting its
                // damped form moves the content outwards again.
                pos.X -= RubberDelta(offset.X, size.X);
            }
            if (offset.Y != 0)
            {
                pos.Y -= RubberDelta(offset.Y, size.Y);
            }
        }
        SetContent(pos);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!content.Exists() || !isActiveAndEnabled)
        {
            return;
        }
        var d = eventData.scrollDelta;
        // Turning the wheel away from the user lowers the content, which brings its upper part
        // into view.
        d.Y *= -1f;
        // A view that scrolls only sideways takes the vertical wheel when there is no horizontal
        // movement.
        if (!vertical && horizontal && d.X == 0)
        {
            d.X = d.Y;
            d.Y = 0;
        }
        var pos = content!.anchoredPosition + Mask(d) * scrollSensitivity;
        if (movementType != MovementType.Unrestricted)
        {
            // Elastic views stop at the ends here as well; only a drag stretches past them.
            pos += Offset(pos - content.anchoredPosition);
        }
        velocity = Vector2.Zero;
        SetContent(pos);
    }

    public override void LateUpdate()
    {
        if (!content.Exists())
        {
            return;
        }
        // Unscaled time keeps the glide and spring independent of the game's time scale. The check
        // below also protects the division by dt.
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        var pos = content!.anchoredPosition;
        if (!dragging)
        {
            var offset = Offset(Vector2.Zero);
            if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    float o = axis == 0 ? offset.X : offset.Y;
                    // Refs let one loop body update velocity and pos on either axis.
                    ref float v = ref axis == 0 ? ref velocity.X : ref velocity.Y;
                    ref float p = ref axis == 0 ? ref pos.X : ref pos.Y;
                    if (movementType == MovementType.Elastic && o != 0)
                    {
                        // Spring back: close most of the gap within the elasticity time.
                        float k = 1f - MathF.Exp(-dt * 4f / MathF.Max(elasticity, 1e-3f));
                        // With elasticity 0.1 and dt 0.016, k is about 0.47; over a full 0.1
                        // seconds about 98% of the gap closes, whatever the frame rate. The
                        // exponential never quite arrives, so the last half unit is taken in one
                        // step.
                        p += MathF.Abs(o) < 0.5f ? o : o * k;
                        v = 0f;
                    }
                    else if (inertia)
                    {
                        // Raising to dt makes the slowdown independent of frame rate: at 0.135, a
                        // speed of 1000 falls to 135 after one second. Below 1 unit per second it
                        // stops.
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1f)
                        {
                            v = 0f;
                        }
                        p += v * dt;
                    }
                    else
                    {
                        v = 0f;
                    }
                }
                if (movementType == MovementType.Clamped)
                {
                    pos += Offset(pos - content.anchoredPosition);
                }
                SetContent(pos);
            }
        }
        else if (inertia)
        {
            var speed = (pos - lastContentPosition) / dt;
            // Smooths the sampled speed: at dt 0.016 a new sample weighs 16%, from 0.1 seconds on
            // it replaces the old value. Holding the pointer still before release lets the
            // velocity fade, so little or no glide follows.
            velocity = Vector2.Lerp(velocity, speed, MathF.Min(1f, dt * 10f));
        }
        lastContentPosition = content.anchoredPosition;
    }

    private Vector2 Mask(Vector2 d) => new(horizontal ? d.X : 0f, vertical ? d.Y : 0f);

    private void SetContent(Vector2 pos)
    {
        // A locked axis keeps the content's current coordinate, whatever the caller worked out.
        pos = new Vector2(horizontal ? pos.X : content!.anchoredPosition.X, vertical ? pos.Y : content!.anchoredPosition.Y);
        if (pos != content!.anchoredPosition)
        {
            content.anchoredPosition = pos;
            onValueChanged.Invoke(pos);
        }
    }

    /// <summary>
    /// Damps an overrun so that it approaches the view size but never reaches it, keeping the sign:
    /// 100 units past the end of a 200-unit view show as about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>How far the content at its position plus <paramref name="delta"/> must move to lie within its bounds.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted)
        {
            return Vector2.Zero;
        }
        Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
        cMin += delta;
        cMax += delta;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical)
            {
                continue;
            }
            float mn = axis == 0 ? cMin.X : cMin.Y;
            float mx = axis == 0 ? cMax.X : cMax.Y;
            float vmn = axis == 0 ? vMin.X : vMin.Y;
            float vmx = axis == 0 ? vMax.X : vMax.Y;
            float o = 0f;
            float minOffset = vmn - mn;
            float maxOffset = vmx - mx;
            // The content's low edge has come inside the view, leaving a gap. With the view at
            // 0..100 and content at 20..320 the result is -20. The tolerance ignores rounding
            // noise that would otherwise keep the spring running.
            if (minOffset < -0.001f)
            {
                o = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                o = maxOffset;
            }
            if (axis == 0)
            {
                offset.X = o;
            }
            else
            {
                offset.Y = o;
            }
        }
        return offset;
    }

    /// <summary>Content and view extents in the view's local units; short content counts as filling the view from its pivot side.</summary>
    private void Bounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax)
    {
        var view = View;
        var vr = view.rect;
        vMin = vr.min;
        vMax = vr.max;
        var c = content!;
        var cr = c.rect;
        var a = view.InverseTransformPoint(c.TransformPoint(new Vector3(cr.xMin, cr.yMin, 0)));
        var b = view.InverseTransformPoint(c.TransformPoint(new Vector3(cr.xMax, cr.yMax, 0)));
        // A negative scale or half turn can swap the two corners, so they are sorted again.
        cMin = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        cMax = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var excess = (vMax - vMin) - (cMax - cMin);
        var piv = c.pivot;
        // Widens short content to the view's size, split by its pivot. Content 40 high with pivot
        // Y 1 in a view of 100 gets all 60 spare units below it, so it rests against the top.
        // Offset relies on this: content at least as large as the view can't leave a gap at both
        // ends.
        if (excess.X > 0)
        {
            cMin.X -= excess.X * piv.X;
            cMax.X += excess.X * (1f - piv.X);
        }
        if (excess.Y > 0)
        {
            cMin.Y -= excess.Y * piv.Y;
            cMax.Y += excess.Y * (1f - piv.Y);
        }
    }
}
