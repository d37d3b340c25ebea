/*
 * Builds canvases, rectangles, images and buttons for the UI tests, each on a new scene object.
 * Box and Stretch go through Rect with fixed anchors, and Button builds on Image, which builds on
 * Box. An engine must be running before these are called, as the tests arrange.
 */
using System.Numerics;
using Kiln.UI;

namespace Kiln.Tests.UI;

/// <summary>Builds small canvases in code for the UI tests.</summary>
internal static class Ui
{
    public static Canvas Canvas(int sortingOrder = 0, float refWidth = 1080, float refHeight = 1920, float match = 0f)
    {
        var so = new SceneObject("Canvas");
        so.AddComponent<RectTransform>();
        var scaler = so.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(refWidth, refHeight);
        scaler.matchWidthOrHeight = match;
        var c = so.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        // Brings the layout up to date, so that tests can read scale and rectangles without
        // stepping the host first.
        UIModule.EnsureLayout();
        return c;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        // The parent comes first, without keeping the world place, so that the values set next are
        // measured against it.
        rt.SetParent(parent, false);
        rt.SetMany(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
        return rt;
    }

    /// <summary>A centred box of a size at a position relative to the parent's centre.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h) =>
        Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    /// <summary>
    /// A zero size delta fills the parent; callers set a negative one to leave a margin.
    /// </summary>
    public static RectTransform Stretch(string name, Transform parent) =>
        Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    public static Image Image(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Box(name, parent, x, y, w, h);
        return rt.sceneObject.AddComponent<Image>();
    }

    public static Button Button(string name, Transform parent, float x, float y, float w, float h)
    {
        var img = Image(name, parent, x, y, w, h);
        return img.sceneObject.AddComponent<Button>();
    }
}
