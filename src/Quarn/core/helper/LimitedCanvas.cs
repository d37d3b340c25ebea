/*
 * Builds the screen tree once in Awake: a container holding ten stretched slots, then four black
 * veils added after it as its siblings. UpdateLayout runs at the end of Awake and again each
 * frame, deriving container and veil sizes from the canvas size and maxAspectRatio, so a resized
 * window or a new ratio needs no event. Insert relies on Awake having filled the slot list.
 */
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Quarn.Core.Helper;

/// <summary>
/// Keeps the screens inside a centred area whose long-over-short ratio never exceeds <see cref="maxAspectRatio"/>,
/// covers the rest with black veils and offers ten slots; a higher slot draws over a lower one.
/// </summary>
public class LimitedCanvas : Behaviour
{
    public float maxAspectRatio = 37f / 18f;
    private SceneObject? container;
    private RectTransform? canvasRect;
    private RectTransform? containerRect;
    private readonly List<RectTransform> veilVRects = new();
    private readonly List<RectTransform> veilHRects = new();
    private readonly List<SceneObject> slots = new();

    public IReadOnlyList<SceneObject> Slots => slots;

    public RectTransform? ContainerRect => containerRect;

    public IReadOnlyList<RectTransform> VerticalVeils => veilVRects;

    public IReadOnlyList<RectTransform> HorizontalVeils => veilHRects;

    public override void Awake()
    {
        container = new SceneObject("Container");
        containerRect = container.AddComponent<RectTransform>();
        container.transform.SetParent(transform, false);
        // Null when this object has a plain transform; UpdateLayout then returns without sizing
        // anything.
        canvasRect = transform as RectTransform;
        Spread(containerRect);
        veilVRects.Add(CreateVeil("topVeil", Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)));
        veilVRects.Add(CreateVeil("bottomVeil", Vector2.Zero, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)));
        veilHRects.Add(CreateVeil("leftVeil", Vector2.Zero, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1)));
        veilHRects.Add(CreateVeil("rightVeil", Vector2.Zero, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 1)));
        for (int i = 0; i < 10; i++)
        {
            var slot = new SceneObject("slot-" + i);
            var rt = slot.AddComponent<RectTransform>();
            slots.Add(slot);
            slot.transform.SetParent(container.transform, false);
            Spread(rt);
        }
        UpdateLayout();
    }

    /// <summary>
    /// Only stores the ratio; the next Update applies it.
    /// </summary>
    public void SetMaxAspectRatio(float ratio) => maxAspectRatio = ratio;

    public void Insert(SceneObject go, int slot)
    {
        // An out-of-range slot lands in the nearest one: -3 goes to slot 0, 15 to slot 9.
        int index = Mathf.Clamp(slot, 0, slots.Count - 1);
        go.transform.SetParent(slots[index].transform, true);
        go.transform.SetAsLastSibling();
        // A RectTransform gives up its old placement and fills the slot; a plain transform keeps
        // its world placement.
        if (go.transform is RectTransform rt)
        {
            Spread(rt);
        }
    }

    private static void Spread(RectTransform rect)
    {
        rect.anchoredPosition = Vector2.Zero;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.localScale = Vector3.One;
    }

    /// <summary>
    /// Callers put the anchors and the pivot on the same canvas edge, so UpdateLayout can grow the
    /// veil inwards by changing sizeDelta alone.
    /// </summary>
    private RectTransform CreateVeil(string veilName, Vector2 anchoredPosition, Vector2 ancorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var so = new SceneObject(veilName);
        so.transform.SetParent(transform, false);
        var rt = so.AddComponent<RectTransform>();
        rt.anchoredPosition = anchoredPosition;
        rt.anchorMin = ancorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.localScale = Vector3.One;
        var img = so.AddComponent<Image>();
        img.color = new Color(0, 0, 0, 1);
        return rt;
    }

    public override void Update() => UpdateLayout();

    /// <summary>Sizes the container and the veils for the canvas as it is now.</summary>
    public void UpdateLayout()
    {
        if (canvasRect == null || containerRect == null)
        {
            return;
        }
        var size = canvasRect.sizeDelta;
        float w = size.X;
        float h = size.Y;
        float r = maxAspectRatio;
        // The anchors span the canvas, so sizeDelta is added to the canvas size and zero means
        // full size. For 2400 x 1000 at 37/18, h * r is about 2056: the width changes by -344, the
        // height by 0.
        containerRect.sizeDelta = new Vector2(System.MathF.Min(0, h * r - w), System.MathF.Min(0, w * r - h));
        foreach (var v in veilVRects)
        {
            v.sizeDelta = new Vector2(0, (h - w * r) / 2f);
        }
        foreach (var v in veilHRects)
        {
            // Half the surplus width on each side: about 172 in the 2400 x 1000 case.
            v.sizeDelta = new Vector2((w - h * r) / 2f, 0);
        }
    }
}
