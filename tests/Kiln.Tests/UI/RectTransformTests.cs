/*
 * Checks how anchors, pivot, anchored position and size delta become local rectangles and world
 * positions, and how these follow changes to the parent, the canvas scale and the screen. Most
 * tests read values right after setting them, without stepping the host, so rectangles must be up
 * to date on reading. The window resize test is the one that steps, because there the canvas has
 * to take up a new screen size. World positions are screen pixels, with the origin at the lower
 * left. Tests that don't set a screen size run at 540 x 960, where the canvas scale is 0.5.
 */
using System.Numerics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

public class RectTransformTests
{
    // Parent: 1000 x 600 canvas-unit box centred on the canvas (1080 x 1920 at scale 1 on a 1080 x 1920 screen).
    [Theory]
    // anchors min, anchors max, pivot, anchored position, size delta -> local rect (x, y, w, h), pivot local position
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -500f, -300f, 1000f, 600f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, -490f, -280f, 980f, 560f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 200f, 80f, 0f, -80f, 200f, 80f, -490f, 280f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 50f, 50f, -50f, 0f, 50f, 50f, 500f, -300f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 30f, 0f, 40f, -500f, 0f, 1000f, 40f, 0f, 30f)]
    public void AnchoredRectangleFollowsAnchorsPivotAndSizeDelta(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sdX, float sdY,
        float rx, float ry, float rw, float rh, float localX, float localY)
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(1080, 1920);
        var canvas = Ui.Canvas();
        var parent = Ui.Box("Parent", canvas.transform, 0, 0, 1000, 600);
        var rt = Ui.Rect("Child", parent, new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(posX, posY), new(sdX, sdY));
        // The size is the anchor span times the parent size plus the size delta, and the rect
        // starts at minus pivot times size. In the third case that is 1000 - 20 = 980 wide from
        // -490; in the fourth, a pivot at the top left puts y at -80.
        Assert.Equal(new Rect(rx, ry, rw, rh), rt.rect);
        // The pivot's place is the anchor point in the parent plus the anchored position. For the
        // fourth case that is -500 + 10 = -490 and 300 - 20 = 280.
        Assert.Equal(localX, rt.localPosition.X, 3);
        Assert.Equal(localY, rt.localPosition.Y, 3);
        // The canvas centre is the screen centre; world units of the canvas are pixels.
        Assert.Equal(540f + localX, rt.position.X, 2);
        Assert.Equal(960f + localY, rt.position.Y, 2);
    }

    [Fact]
    public void NestedStretchedRectanglesFollowTheirParentsSize()
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(1080, 1920);
        var canvas = Ui.Canvas();
        var outer = Ui.Stretch("Outer", canvas.transform);
        // The offsets are the distances of the lower left and upper right corners from their
        // anchors. Insets of 40 and 100 on each side leave 1080 - 80 = 1000 by 1920 - 200 = 1720.
        outer.offsetMin = new Vector2(40, 100);
        outer.offsetMax = new Vector2(-40, -100);
        // The anchors cover the left half and the upper half of the outer rectangle, so the inner
        // one has half its size in each direction.
        var inner = Ui.Rect("Inner", outer, new(0, 0.5f), new(0.5f, 1), new(0, 1), Vector2.Zero, Vector2.Zero);
        Assert.Equal(new Vector2(1000, 1720), outer.rect.size);
        Assert.Equal(new Vector2(500, 860), inner.rect.size);
        var corners = new Vector3[4];
        inner.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right. The outer rectangle spans y 100
        // to 1820, so its upper half begins at 960.
        Assert.Equal(new Vector3(40, 960, 0), corners[0]);
        Assert.Equal(new Vector3(540, 1820, 0), corners[2]);

        // Shrinking the outer rectangle moves and resizes the inner one at once.
        outer.sizeDelta = new Vector2(-280, -200);
        // The outer width is now 1080 - 280 = 800, still centred, so it starts at x 140 and its
        // left half is 400 wide. The height delta of -200 is the same as before, so y does not
        // change.
        Assert.Equal(new Vector2(400, 860), inner.rect.size);
        inner.GetWorldCorners(corners);
        Assert.Equal(new Vector3(140, 960, 0), corners[0]);
    }

    [Fact]
    public void WritingThePositionMovesTheAnchoredPosition()
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(1080, 1920);
        var canvas = Ui.Canvas();
        var box = Ui.Box("Box", canvas.transform, 10, 20, 100, 100);
        // The canvas centre is at (540, 960), so this point is (60, 40) from the anchor. The write
        // must replace the anchored position the box was built with, not add to it.
        box.position = new Vector3(600, 1000, 0);
        Assert.Equal(new Vector2(60, 40), box.anchoredPosition);
        box.anchoredPosition = new Vector2(-10, 0);
        Assert.Equal(530f, box.position.X, 3);
    }

    /// <summary>
    /// Match 0 follows the width, 1 the height, and values between blend the two ratios
    /// geometrically. At 1080 x 2400 the ratios are 1 and 1.25, so 0.5 gives the square root of
    /// 1.25, 1.118034, and the canvas measures 1080 / 1.118034 = 965.981 across. At 540 x 960 both
    /// ratios are 0.5 and match makes no difference.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f, 1080f, 1920f)]
    [InlineData(540, 960, 1f, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 2400, 0f, 1f, 1080f, 2400f)]
    [InlineData(1080, 2400, 1f, 1.25f, 864f, 1920f)]
    [InlineData(1080, 2400, 0.5f, 1.118034f, 965.981f, 2146.625f)]
    [InlineData(1080, 1080, 0f, 1f, 1080f, 1080f)]
    public void CanvasScalerFitsTheCanvasToTheScreen(int w, int h, float match, float scale, float cw, float ch)
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(w, h);
        var canvas = Ui.Canvas(match: match);
        Assert.Equal(scale, canvas.scaleFactor, 4);
        var rt = canvas.rectTransform;
        Assert.Equal(cw, rt.rect.width, 1);
        Assert.Equal(ch, rt.rect.height, 1);
        // The canvas writes its size and scale into its own RectTransform, where children and
        // other code can read them.
        Assert.Equal(cw, rt.sizeDelta.X, 1);
        Assert.Equal(scale, rt.localScale.X, 4);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), rt.position);
    }

    [Fact]
    public void CanvasFollowsAWindowResize()
    {
        using var t = new TestEngine();
        var canvas = Ui.Canvas();
        var bar = Ui.Rect("Bar", canvas.transform, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 200));
        t.Host.Step();
        // The bar hangs from the top edge, so its upper edge shows the screen height the canvas is
        // using.
        Assert.Equal(960f, bar.GetScreenRect().yMax, 2);
        t.Host.SetScreenSize(1080, 1080);
        // The new size is read only after a step. The width ratio goes from 0.5 to 1, so the bar's
        // 200 units now cover 200 pixels instead of 100.
        t.Host.Step();
        Assert.Equal(1080f, bar.GetScreenRect().yMax, 2);
        Assert.Equal(1080f, bar.GetScreenRect().width, 2);
        Assert.Equal(200f, bar.GetScreenRect().height, 2);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlaceAndSpreadingThenFillsTheNewParent()
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(1080, 1920);
        var canvas = Ui.Canvas();
        // A size delta of -80 around the centre leaves a margin of 40 on each side: the slot spans
        // (40, 40) to (1040, 1880).
        var slot = Ui.Rect("slot-3", canvas.transform, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-80, -80));
        var screen = Ui.Rect("Screen", canvas.transform, new(0, 1), new(0, 1), new(0, 1), new(100, -200), new(300, 400));
        var before = screen.position;
        screen.SetParent(slot, true);
        Assert.Equal(before, screen.position);
        // Only the anchored position changes to keep the world place. The pivot is at (100, 1720)
        // and the slot's top left corner at (40, 1880), which gives (60, -160).
        Assert.Equal(new Vector2(60, -160), screen.anchoredPosition);
        // With anchors at the parent's corners and no offset or size delta, the rectangle fills
        // the slot whatever its pivot, so the old pivot can stay.
        screen.SetMany(Vector2.Zero, Vector2.One, screen.pivot, Vector2.Zero, Vector2.Zero);
        screen.localScale = Vector3.One;
        Assert.Equal(slot.rect.size, screen.rect.size);
        var corners = new Vector3[4];
        screen.GetWorldCorners(corners);
        Assert.Equal(new Vector3(40, 40, 0), corners[0]);
        Assert.Equal(new Vector3(1040, 1880, 0), corners[2]);
    }

    [Fact]
    public void ScreenPointConvertsIntoTheCanvasRectangle()
    {
        using var t = new TestEngine();
        var canvas = Ui.Canvas();
        // 540 x 960 screen, scale 0.5: the screen centre is the canvas origin, a pixel is two canvas units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.rectTransform, new Vector2(270 + 50, 480 - 100), null, out var local));
        // The point is 50 pixels right of the centre and 100 below it. Divided by the scale of 0.5
        // that is (100, -200).
        Assert.Equal(new Vector2(100, -200), local);
    }

    [Fact]
    public void TemplatesAndClonesKeepTheRectangle()
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(1080, 1920);
        t.WriteContent("Prefabs/Row.json", """
            { "name": "Row", "components": [
                { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -30], "sizeDelta": [-40, 120] },
                { "type": "Image", "color": "#336699", "shape": "RoundedRectangle" } ],
              "children": [ { "name": "Label", "components": [
                { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                { "type": "Text", "text": "Hello", "fontSize": 40, "alignment": "MiddleCenter" } ] } ] }
            """);
        var canvas = Ui.Canvas();
        var panel = Ui.Box("Panel", canvas.transform, 0, 0, 800, 1000);
        var proto = Resources.Load<SceneObject>("Prefabs/Row")!;
        var row = EngineObject.Instantiate(proto, panel);
        // The cast holds only if the template's RectTransform is the object's transform, not a
        // second component beside it.
        var rt = (RectTransform)row.transform;
        Assert.Equal(new Vector2(0, -30), rt.anchoredPosition);
        // The width is 800 - 40 = 760. With the pivot in the middle of the top edge, the rect runs
        // from -380 and hangs 120 below the pivot.
        Assert.Equal(new Rect(-380, -120, 760, 120), rt.rect);
        Assert.Equal(470f, rt.localPosition.Y, 3);
        var label = row.GetComponentInChildren<Text>()!;
        Assert.Equal(new Vector2(760, 120), label.rectTransform.rect.size);

        // Cloning an instance under a wider parent shows that anchors and size delta are carried
        // over, not the resolved size of 760.
        var copy = EngineObject.Instantiate(row, canvas.transform);
        var crt = (RectTransform)copy.transform;
        Assert.Equal(rt.sizeDelta, crt.sizeDelta);
        Assert.Equal(new Vector2(0, 1), crt.anchorMin);
        // Under the full canvas its top edge is the canvas top less 30.
        Assert.Equal(960f - 30f, crt.localPosition.Y, 3);
    }
}
