using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// A transform for UI: a rectangle anchored in its parent's rectangle. Anchors are fractions of the parent's
/// rectangle, the pivot a fraction of this one; the pivot sits at the anchor reference point plus
/// <see cref="anchoredPosition"/>, and the size is the anchors' extent plus <see cref="sizeDelta"/>.
/// The local position follows from these at once, so world placement is always current.
/// </summary>
public class RectTransform : Transform
{
    [Serialized] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 m_Pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 m_AnchoredPosition;
    [Serialized] private Vector2 m_SizeDelta = new(100f, 100f);
    /// <summary>The local position this rectangle last placed itself at; a different one was written from outside.</summary>
    [Serialized] private Vector2 m_AppliedPosition;

    /// <summary>Placed at least once: from then on re-parenting keeps the local position (as the transform decided) rather than the anchored one.</summary>
    private bool placed;

    /// <summary>Press feedback and similar purely visual scaling, applied around the pivot when drawn and hit-tested.</summary>
    private float visualScale = 1f;

    // Filled by the UI pass: placement on screen as drawn (visual scale included).
    internal Matrix4x4 uiMatrix = Matrix4x4.Identity;
    // Whether the last UI pass placed it (on screen, though perhaps flattened to nothing), the clip its graphics are
    // drawn within, and whether it waits to be placed again after a move.
    internal bool uiPlaced;
    internal bool uiClipped;
    internal Rect uiClip;
    internal bool moveQueued;
    private bool leftOut;

    /// <summary>
    /// Left out of its canvas while set: neither it nor anything under it is placed, laid out, drawn or hit, as if it
    /// were inactive, but nothing is switched off (no callbacks run, its components keep their state and it keeps
    /// moving with what it follows). For marks anchored to the world outside the view (an enemy's health bar beside
    /// the board): whoever places the mark sets it when the mark could show no pixel and clears it when it could, and
    /// the UI pass that follows, before the frame is drawn, places and draws it as it stands then.
    /// </summary>
    public bool culled
    {
        get => leftOut;
        set
        {
            if (leftOut == value)
            {
                return;
            }
            leftOut = value;
            UIModule.MarkDirty();
        }
    }

    public RectTransform()
    {
        // Its UI placement follows every move: counted among the transforms a move is told to at once.
        RefreshNotice();
    }

    private protected override bool NoticesMoves => true;

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set => Set(ref m_AnchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set => Set(ref m_AnchorMax, value);
    }

    public Vector2 pivot
    {
        get => m_Pivot;
        set => Set(ref m_Pivot, value);
    }

    public Vector2 anchoredPosition
    {
        get
        {
            SyncFromPose();
            return m_AnchoredPosition;
        }
        set
        {
            SyncFromPose();
            if (m_AnchoredPosition == value || Rejects(value))
            {
                return;
            }
            // The size does not depend on the anchored position: the rectangle moves and its children with it.
            m_AnchoredPosition = value;
            var at = AnchorReference() + m_AnchoredPosition;
            m_AppliedPosition = at;
            placed = true;
            if (localPos.X != at.X || localPos.Y != at.Y)
            {
                localPos = new Vector3(at.X, at.Y, localPos.Z);
                Touch();
            }
        }
    }

    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set => Set(ref m_SizeDelta, value);
    }

    /// <summary>The lower-left corner relative to the anchor-min corner.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var d = value - offsetMin;
            SetMany(m_AnchorMin, m_AnchorMax, m_Pivot, anchoredPosition + d * (Vector2.One - m_Pivot), m_SizeDelta - d);
        }
    }

    /// <summary>The upper-right corner relative to the anchor-max corner.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var d = value - offsetMax;
            SetMany(m_AnchorMin, m_AnchorMax, m_Pivot, anchoredPosition + d * m_Pivot, m_SizeDelta + d);
        }
    }

    /// <summary>The rectangle in local coordinates (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var s = Size();
            return new Rect(-m_Pivot * s, s);
        }
    }

    /// <summary>Visual-only scale (press feedback): not part of the saved state, not seen by layout.</summary>
    public float feedbackScale
    {
        get => visualScale;
        set
        {
            if (visualScale != value)
            {
                visualScale = value;
                UIModule.MarkMoved(this);
            }
        }
    }

    /// <summary>Sets all five values with one placement update.</summary>
    public void SetMany(Vector2 aMin, Vector2 aMax, Vector2 piv, Vector2 anchoredPos, Vector2 size)
    {
        SyncFromPose();
        if (aMin == m_AnchorMin && aMax == m_AnchorMax && piv == m_Pivot && anchoredPos == m_AnchoredPosition && size == m_SizeDelta)
        {
            return;
        }
        m_AnchorMin = aMin;
        m_AnchorMax = aMax;
        m_Pivot = piv;
        m_AnchoredPosition = anchoredPos;
        m_SizeDelta = size;
        Apply();
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) so that the rectangle has that extent whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var d = m_SizeDelta;
        if (axis == 0)
        {
            d.X = size - parentSize.X * (m_AnchorMax.X - m_AnchorMin.X);
        }
        else
        {
            d.Y = size - parentSize.Y * (m_AnchorMax.Y - m_AnchorMin.Y);
        }
        sizeDelta = d;
    }

    /// <summary>World-space corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>The rectangle's extent on screen in pixels (bounding box of its corners, as drawn).</summary>
    public Rect GetScreenRect()
    {
        UIModule.EnsureLayout();
        if (!uiPlaced)
        {
            uiMatrix = VisualMatrixNow();
        }
        return UIModule.ScreenBounds(this);
    }

    /// <summary>The UI pass placed this rectangle on screen with <paramref name="m"/> (local to screen pixels).</summary>
    internal void PlaceOnScreen(Matrix4x4 m)
    {
        uiMatrix = m;
        uiPlaced = true;
    }

    /// <summary>
    /// Screen pixels to local coordinates as placed by the last UI pass; false when not placed or flattened to nothing.
    /// Worked out when a hit test asks, not kept: most rectangles are never hit-tested, and a kept inverse made every
    /// rectangle of every screen copy 64 bytes larger for the few that are.
    /// </summary>
    internal bool TryScreenToLocal(out Matrix4x4 inverse)
    {
        if (!uiPlaced)
        {
            inverse = default;
            return false;
        }
        return Matrix4x4.Invert(uiMatrix, out inverse);
    }

    // ------------------------------------------------------------ placement

    internal Vector2 Size()
    {
        var ps = ParentSize();
        return (m_AnchorMax - m_AnchorMin) * ps + m_SizeDelta;
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.Size() : Vector2.Zero;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value || Rejects(value))
        {
            return;
        }
        field = value;
        Apply();
    }

    /// <summary>True (with one error) for a value that is not finite: the rectangle keeps what it had.</summary>
    private bool Rejects(Vector2 value)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y))
        {
            return false;
        }
        Log.Error($"Ignored a non-finite rectangle value for \"{name}\"");
        return true;
    }

    /// <summary>Adopts a local position written from outside (position, localPosition, re-parenting) as a change of the anchored position.</summary>
    private void SyncFromPose()
    {
        if (localPos.X != m_AppliedPosition.X || localPos.Y != m_AppliedPosition.Y)
        {
            m_AnchoredPosition += new Vector2(localPos.X, localPos.Y) - m_AppliedPosition;
            m_AppliedPosition = new Vector2(localPos.X, localPos.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's local units when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        Vector2 ps = Vector2.Zero;
        Vector2 pp = Vector2.Zero;
        if (parent is RectTransform p)
        {
            ps = p.Size();
            pp = p.m_Pivot;
        }
        var pMin = -pp * ps;
        var aMin = pMin + m_AnchorMin * ps;
        var aMax = pMin + m_AnchorMax * ps;
        return aMin + (aMax - aMin) * m_Pivot;
    }

    /// <summary>Places this rectangle in its parent's and then its children in it.</summary>
    internal void Apply()
    {
        SyncFromPose();
        var at = AnchorReference() + m_AnchoredPosition;
        m_AppliedPosition = at;
        placed = true;
        if (localPos.X != at.X || localPos.Y != at.Y)
        {
            localPos = new Vector3(at.X, at.Y, localPos.Z);
            Touch();
        }
        UIModule.MarkDirty();
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform c)
            {
                c.Apply();
            }
        }
    }

    internal override void OnParentChanged()
    {
        if (placed)
        {
            // Re-parented: the transform already chose the local position (kept, or adjusted to keep the world
            // place); the anchored position follows from it under the new parent. A fresh clone keeps its anchored position.
            var lp = new Vector2(localPos.X, localPos.Y);
            m_AnchoredPosition = lp - AnchorReference();
            m_AppliedPosition = lp;
        }
        Apply();
    }

    internal override void OnPoseChanged()
    {
        UIModule.MarkMoved(this);
    }

    public override void OnEnable() => Apply();

    public override void OnDisable() => UIModule.MarkDirty();

    /// <summary>Drawn placement computed on the spot (the UI pass caches it).</summary>
    internal Matrix4x4 VisualMatrixNow()
    {
        var local = Matrix4x4.CreateScale(localScl * visualScale) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        var p = parent;
        if (p is RectTransform prt)
        {
            return local * prt.VisualMatrixNow();
        }
        return p == null ? local : local * p.localToWorldMatrix;
    }
}
