/*
 * Builds the object tree that the UI frame benchmarks measure: a column holding a header, a grid
 * of 60 labelled buttons and a scroll list of 90 labelled rows. Build creates nearly every node
 * through Box, which parents and stretches it, then adds the components that give it a size or a
 * look. The frame bench creates its host before calling Build and steps a few frames before it
 * counts the elements.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Quarn.Bench.UI;

/// <summary>A canvas of about 300 UI elements: a header, a grid of buttons with labels and a scroll list of rows.</summary>
internal static class UiScene
{
    /// <summary>
    /// Creates 307 objects, canvas included: 4 down to the grid, 120 for the buttons and their
    /// labels, 3 for the list, viewport and content, and 180 for the rows. The frame bench throws
    /// below 300 elements, so there is little room to shrink the loops.
    /// </summary>
    public static Canvas Build(out Button[] buttons)
    {
        var so = new SceneObject("Canvas");
        so.AddComponent<RectTransform>();
        so.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
        var canvas = so.AddComponent<Canvas>();
        var panel = Box("Panel", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        panel.sceneObject.AddComponent<Image>();
        var column = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 10;
        column.childForceExpandHeight = false;
        var header = Box("Header", panel, Vector2.Zero, Vector2.One, Vector2.Zero);
        header.sceneObject.AddComponent<LayoutElement>().preferredHeight = 120;
        header.sceneObject.AddComponent<Text>().text = "Header";
        var grid = Box("Grid", panel, Vector2.Zero, Vector2.One, Vector2.Zero);
        grid.sceneObject.AddComponent<LayoutElement>().preferredHeight = 900;
        var g = grid.sceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(200, 90);
        g.spacing = new Vector2(10, 10);
        // Holds the grid buttons only; the row buttons below are not handed out. The frame bench
        // picks pointer targets from this array and changes the text found under its first entry,
        // so each button needs its label child.
        buttons = new Button[60];
        for (int i = 0; i < 60; i++)
        {
            var b = Box("Button", grid, Vector2.Zero, Vector2.One, Vector2.Zero);
            b.sceneObject.AddComponent<Image>().shape = ImageShape.RoundedRectangle;
            buttons[i] = b.sceneObject.AddComponent<Button>();
            var label = Box("Label", b, Vector2.Zero, Vector2.One, Vector2.Zero);
            var t = label.sceneObject.AddComponent<Text>();
            t.text = "Button " + i;
            t.alignment = TextAnchor.MiddleCenter;
        }
        var list = Box("List", panel, Vector2.Zero, Vector2.One, Vector2.Zero);
        list.sceneObject.AddComponent<LayoutElement>().flexibleHeight = 1;
        list.sceneObject.AddComponent<Image>();
        var scroll = list.sceneObject.AddComponent<ScrollRect>();
        var viewport = Box("Viewport", list, Vector2.Zero, Vector2.One, Vector2.Zero);
        viewport.sceneObject.AddComponent<RectMask>();
        var content = Box("Content", viewport, new Vector2(0, 1), Vector2.One, Vector2.Zero);
        // Box sets a centred pivot, so it is replaced here. With the anchors on the top edge and
        // the pivot at the top, a growing height extends downwards.
        content.pivot = new Vector2(0.5f, 1);
        var v = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        // The height comes from the rows: 90 at a preferred 80 make 7200 before any spacing or
        // padding.
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = viewport;
        for (int i = 0; i < 90; i++)
        {
            var row = Box("Row", content, Vector2.Zero, Vector2.One, Vector2.Zero);
            row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 80;
            row.sceneObject.AddComponent<Image>();
            row.sceneObject.AddComponent<Button>();
            var label = Box("Label", row, Vector2.Zero, Vector2.One, Vector2.Zero);
            label.sceneObject.AddComponent<Text>().text = "Row " + i;
        }
        return canvas;
    }

    /// <summary>
    /// With anchors (0, 0) to (1, 1) and a zero size the box fills its parent, until a layout group
    /// there places it.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, Vector2 aMin, Vector2 aMax, Vector2 size)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SetMany(aMin, aMax, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return rt;
    }
}
