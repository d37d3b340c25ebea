using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Arranges the active children of its rectangle. Settings are plain fields: after changing one at run time call
/// <see cref="SetDirty"/>. Children are placed from the top-left corner, so a group sets their anchors to it.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    // Sizes worked out from the children, per axis (x, y).
    internal Vector2 totalMin;
    internal Vector2 totalPreferred;
    internal Vector2 totalFlexible;

    public RectTransform rectTransform => (RectTransform)transform;

    public float minWidth => totalMin.X;
    public float preferredWidth => totalPreferred.X;
    public float flexibleWidth => totalFlexible.X;
    public float minHeight => totalMin.Y;
    public float preferredHeight => totalPreferred.Y;
    public float flexibleHeight => totalFlexible.Y;

    public void SetDirty() => UIModule.MarkDirty();

    public override void Awake()
    {
        if (transform is not RectTransform)
        {
            sceneObject.AddComponent<RectTransform>();
        }
    }

    public override void OnEnable() => UIModule.MarkDirty();

    public override void OnDisable() => UIModule.MarkDirty();

    /// <summary>Works out <see cref="totalMin"/> and friends along one axis (0 = x, 1 = y) from the children.</summary>
    internal abstract void CalculateLayout(int axis);

    /// <summary>Places the children along one axis inside the group's current rectangle.</summary>
    internal abstract void SetLayout(int axis);

    protected float Padding(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + Padding(axis);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        float alignment = Alignment(axis);
        return (axis == 0 ? padding.left : padding.top) + surplus * alignment;
    }

    protected float Alignment(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    protected static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    protected static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    /// <summary>Places a child at <paramref name="pos"/> from the top-left along an axis, with a size or keeping its own.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size)
    {
        var aMin = child.anchorMin;
        var aMax = child.anchorMax;
        var ap = child.anchoredPosition;
        var sd = child.sizeDelta;
        float s = size ?? Get(sd, axis);
        if (axis == 0)
        {
            aMin.X = 0f;
            aMax.X = 0f;
            sd.X = s;
            ap.X = pos + s * child.pivot.X;
        }
        else
        {
            aMin.Y = 1f;
            aMax.Y = 1f;
            sd.Y = s;
            ap.Y = -pos - s * (1f - child.pivot.Y);
        }
        child.SetMany(aMin, aMax, child.pivot, ap, sd);
    }
}
