using Kiln;
using Kiln.UI;

namespace Project.UI;

/// <summary>Small builders for controls made in code (the settings' extra rows, the keys panel, the hints).</summary>
public static class UiBuild
{
    public static readonly Color Ink = Color.Hex("#1F2430");
    public static readonly Color Muted = Color.Hex("#5B6476");
    public static readonly Color Pill = Color.Hex("#E6E9F0");
    public static readonly Color Green = Color.Hex("#35B869");

    /// <summary>A rectangle under <paramref name="parent"/> with the given anchors, pivot, position and size.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2Like anchorMin, Vector2Like anchorMax, Vector2Like pivot, Vector2Like position, Vector2Like size)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        so.transform.SetParent(parent, false);
        rt.anchorMin = anchorMin.V;
        rt.anchorMax = anchorMax.V;
        rt.pivot = pivot.V;
        rt.anchoredPosition = position.V;
        rt.sizeDelta = size.V;
        return rt;
    }

    /// <summary>A rectangle filling its parent, less <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f) =>
        Rect(parent, name, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-2 * inset, -2 * inset));

    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor alignment, bool bold = false)
    {
        var rt = Fill(parent, name);
        var t = rt.sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.raycastTarget = false;
        return t;
    }

    public static Image Panel(RectTransform rt, Color color, ImageShape shape = ImageShape.RoundedRectangle, float radius = 48f, bool takesHits = true)
    {
        var img = rt.sceneObject.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.cornerRadius = radius;
        img.raycastTarget = takesHits;
        return img;
    }

    /// <summary>A rounded button with a caption, filling <paramref name="rt"/>.</summary>
    public static Button Button(RectTransform rt, string caption, Color fill, Color ink, int size, out Text label)
    {
        Panel(rt, fill);
        var b = rt.sceneObject.AddComponent<Button>();
        label = Label(rt, "Label", caption, size, ink, TextAnchor.MiddleCenter, bold: true);
        return b;
    }

    /// <summary>A horizontal slider from 0 to 100 in whole steps, with a track, a green fill and a round handle.</summary>
    public static Slider Slider(RectTransform rt, float value)
    {
        var hit = Panel(rt, new Color(1, 1, 1, 0), ImageShape.Rectangle);
        hit.raycastTarget = true;
        var track = Rect(rt, "Track", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 0), new(-72, 18));
        Panel(track, Color.Hex("#D5DAE5"), ImageShape.RoundedRectangle, 9f, takesHits: false);
        var fillArea = Rect(rt, "Fill Area", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 0), new(-72, 18));
        var fill = Fill(fillArea, "Fill");
        Panel(fill, Green, ImageShape.RoundedRectangle, 9f, takesHits: false);
        var handleArea = Rect(rt, "Handle Area", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-72, 0));
        var handle = Rect(handleArea, "Handle", new(0, 0), new(0, 1), new(0.5f, 0.5f), new(0, 0), new(64, -32));
        var knob = Panel(handle, Color.White, ImageShape.Circle, 32f, takesHits: false);
        knob.outlineWidth = 3f;
        knob.outlineColor = Color.Hex("#00000030");
        var s = rt.sceneObject.AddComponent<Slider>();
        s.minValue = 0f;
        s.maxValue = 100f;
        s.wholeNumbers = true;
        s.fillRect = fill;
        s.handleRect = handle;
        s.targetGraphic = knob;
        s.SetValueWithoutNotify(value);
        return s;
    }
}

/// <summary>Two floats for the builders' arguments (tuples read well at the call sites).</summary>
public readonly struct Vector2Like
{
    public Vector2Like(float x, float y)
    {
        V = new System.Numerics.Vector2(x, y);
    }

    public System.Numerics.Vector2 V { get; }
}
