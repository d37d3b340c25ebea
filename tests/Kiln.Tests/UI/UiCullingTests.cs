using System.Linq;
using System.Numerics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

public class UiCullingTests
{
    // A 540 x 960 screen; a 60 x 10 bar placed at (x, y), its outline reaching `margin` beyond its bounds.
    [Theory]
    [InlineData(240f, 400f, 0f, true)]      // in the middle
    [InlineData(-50f, 400f, 0f, true)]      // half off the left edge
    [InlineData(530f, 955f, 0f, true)]      // poking in at the top-right corner
    [InlineData(-60f, 400f, 0f, false)]     // just off the left edge
    [InlineData(540f, 400f, 0f, false)]     // just off the right edge
    [InlineData(240f, -10f, 0f, false)]     // below the bottom
    [InlineData(240f, 960f, 0f, false)]     // above the top
    [InlineData(-61f, 400f, 2f, true)]      // off by a pixel, but its outline shows
    [InlineData(2000f, 400f, 2f, false)]    // a bar over an enemy beside the board
    [InlineData(240f, -3000f, 2f, false)]
    public void AGraphicIsSeenOnlyWhenItsBoundsWithTheirOutlineMeetTheScreen(float x, float y, float margin, bool seen) =>
        Assert.Equal(seen, UiCulling.Seen(new Rect(x, y, 60f, 10f), margin, 540f, 960f));

    /// <summary>A bar with a fill inside, as a health bar is built, at (x, y) from the canvas centre (screen 540, 960).</summary>
    private static (RectTransform Bar, Image Back, Image Fill) Bar(Canvas canvas, float x)
    {
        var back = Ui.Image("Bar", canvas.transform, x, 0, 150, 26);
        var area = Ui.Stretch("Fill Area", back.rectTransform);
        area.sizeDelta = new Vector2(-8, -8);
        var fill = Ui.Stretch("Fill", area).sceneObject.AddComponent<Image>();
        return (back.rectTransform, back, fill);
    }

    [Fact]
    public void ACulledBarIsNeitherPlacedDrawnNorHitAndComesBackWhereItIsNowInItsPlaceInTheDrawingOrder()
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(1080, 1920);
        var canvas = Ui.Canvas();
        var left = Bar(canvas, -300);
        var (bar, back, fill) = Bar(canvas, 0);
        var right = Bar(canvas, 300);
        t.Host.Step(2);
        var ui = UIModule.Get();
        var everything = canvas.DrawList.ToArray();
        Assert.Equal(new Graphic[] { left.Back, left.Fill, back, fill, right.Back, right.Fill }, everything);
        Assert.Same(fill, ui.Raycast(new Vector2(540, 960)));

        bar.culled = true;
        t.Host.Step();
        Assert.Equal(new Graphic[] { left.Back, left.Fill, right.Back, right.Fill }, canvas.DrawList);
        Assert.Null(ui.Raycast(new Vector2(540, 960)));
        Assert.Same(right.Fill, ui.Raycast(new Vector2(840, 960)));

        // Moved while culled, as a bar follows its enemy out of view: no pass and nothing placed.
        int passes = ui.PassCount;
        int moves = ui.MoveCount;
        for (int i = 1; i <= 5; i++)
        {
            bar.anchoredPosition = new Vector2(1000 + i * 100, 0);
            t.Host.Step();
        }
        Assert.Equal(passes, ui.PassCount);
        Assert.Equal(moves, ui.MoveCount);

        // What changed meanwhile shows on the first frame back: the place it was moved to, the fill it has now.
        bar.anchoredPosition = new Vector2(-100, 200);
        fill.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        bar.culled = false;
        t.Host.Step();
        Assert.Equal(everything, canvas.DrawList);
        Assert.Equal(new Vector2(440, 1160), bar.GetScreenRect().center);
        var shown = fill.rectTransform.GetScreenRect();
        Assert.Equal(new Vector2(71, 18), shown.size);
        Assert.Equal(new Vector2(369, 1151), new Vector2(shown.x, shown.y));
        Assert.Same(fill, ui.Raycast(new Vector2(400, 1160)));
        Assert.Same(back, ui.Raycast(new Vector2(500, 1160)));
    }
}
