/*
 * Checks scrolling by drag, rubber band, wheel and normalized position on a long list with
 * clipping. Build makes the tree and hands back its parts in a ListView, and each test steps once
 * before reading positions, so that the layout group and the fitter have sized the content. The
 * content hangs from the top of the viewport, so its anchoredPosition.Y is the distance scrolled:
 * 0 at the top, growing towards the end. Pointer input is in pixels and positions in canvas units,
 * at two units to a pixel.
 */
using System.Numerics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

public class ScrollTests
{
    /// <summary>
    /// The fields have no usable value until Build has filled them. rows and clicks share their
    /// index.
    /// </summary>
    private sealed class ListView
    {
        public ScrollRect scroll = null!;
        public RectTransform viewport = null!;
        public RectTransform content = null!;
        public Button[] rows = null!;
        public int[] clicks = null!;
    }

    /// <summary>A 600 x 800 list (canvas units, 540 x 960 screen at scale 0.5) of 99 rows 100 high with 10 between.</summary>
    private static ListView Build()
    {
        var canvas = Ui.Canvas();
        var v = new ListView();
        var root = Ui.Image("Scroll", canvas.transform, 0, 0, 600, 800);
        v.scroll = root.sceneObject.AddComponent<ScrollRect>();
        // The viewport fills the image, so the visible area is 600 x 800 units, or 300 x 400
        // pixels around the screen centre at (270, 480).
        v.viewport = Ui.Stretch("Viewport", root.rectTransform);
        v.viewport.sceneObject.AddComponent<RectMask>();
        v.content = Ui.Rect("Content", v.viewport, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var g = v.content.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = 10;
        g.childForceExpandHeight = false;
        v.content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        v.scroll.content = v.content;
        v.scroll.viewport = v.viewport;
        v.rows = new Button[99];
        v.clicks = new int[99];
        for (int i = 0; i < 99; i++)
        {
            var b = Ui.Button("Row", v.content, 0, 0, 10, 10);
            b.sceneObject.AddComponent<LayoutElement>().preferredHeight = 100;
            // Each listener needs its own copy. The loop variable is shared by the closures and
            // would be 99 by the time a click arrives, past the end of clicks.
            int k = i;
            b.onClick.AddListener(() => v.clicks[k]++);
            v.rows[i] = b;
        }
        return v;
    }

    [Fact]
    public void TheListFitsItsRowsAndClipsThemToTheViewport()
    {
        using var t = new TestEngine();
        var v = Build();
        t.Host.Step();
        Assert.Equal(99 * 100 + 98 * 10, v.content.rect.height, 2);
        var first = v.rows[0].rectTransform.GetScreenRect();
        // Half of 400 pixels above the centre at 480 gives 680 for the top of the view, and 280
        // for its bottom.
        Assert.Equal(680f, first.yMax, 2);
        // Row 10 lies below the viewport: it is not drawn on screen and a tap there does not reach it.
        var hidden = v.rows[10];
        // Row 10 starts 10 * 110 = 1100 units, or 550 pixels, below the top at 680, which is y
        // 130.
        Assert.True(hidden.rectTransform.GetScreenRect().yMax < 280f);
        var img = hidden.GetComponent<Image>()!;
        Assert.True(img.TryGetClip(out var clip));
        Assert.Equal(new Rect(120, 280, 300, 400), clip);
        Assert.False(img.HitTest(hidden.rectTransform.GetScreenRect().center));
        t.Host.Click(hidden);
        Assert.Equal(0, v.clicks[10]);
        // The same kind of click on a visible row must count, which shows that the zero above
        // comes from the clipping.
        t.Host.Click(v.rows[1]);
        Assert.Equal(1, v.clicks[1]);
    }

    [Fact]
    public void DraggingScrollsWithoutClickingTheRowUnderThePress()
    {
        using var t = new TestEngine();
        var v = Build();
        t.Host.Step();
        var start = v.rows[2].rectTransform.GetScreenRect().center;
        t.Host.Pointer.Drag(start, start + new Vector2(0, 200), 10);
        Assert.Equal(0, v.clicks[2]);
        // 200 pixels are 400 canvas units; the glide after release adds to it.
        Assert.True(v.content.anchoredPosition.Y >= 400f - 0.01f);
        float released = v.content.anchoredPosition.Y;
        t.Host.Step(30);
        Assert.True(v.content.anchoredPosition.Y > released);
        // Long enough for the glide to die out. The exact comparison after ten more steps then
        // requires that the content has really stopped and is not still creeping.
        t.Host.Step(300);
        float rest = v.content.anchoredPosition.Y;
        t.Host.Step(10);
        Assert.Equal(rest, v.content.anchoredPosition.Y);
        // The row now at the middle of the view takes a tap.
        int middle = -1;
        for (int i = 0; i < 99; i++)
        {
            if (v.rows[i].rectTransform.GetScreenRect().Contains(new Vector2(270, 480)))
            {
                middle = i;
            }
        }
        // Fails too if the centre falls in a gap between rows, since middle then stays -1. Before
        // the drag row 3 was there; 400 units further down it is at least row 7.
        Assert.True(middle > 5);
        t.Host.Click(v.rows[middle]);
        Assert.Equal(1, v.clicks[middle]);
    }

    [Fact]
    public void PullingPastTheTopSpringsBack()
    {
        using var t = new TestEngine();
        var v = Build();
        t.Host.Step();
        var start = v.rows[1].rectTransform.GetScreenRect().center;
        t.Host.Pointer.Press(start.X, start.Y);
        // The press gets a frame of its own, so that the moves that follow count as a drag from
        // this point.
        t.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            t.Host.Pointer.MoveTo(start.X, start.Y - 30 * i);
            t.Host.Step();
        }
        // Pulled down 300 pixels (600 units) past the top: the rubber band gives less than that.
        float pulled = v.content.anchoredPosition.Y;
        Assert.True(pulled < 0f && pulled > -600f);
        t.Host.Pointer.Release();
        t.Host.Step(60);
        Assert.Equal(0f, v.content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void TheWheelScrollsAndStopsAtTheEnds()
    {
        using var t = new TestEngine();
        var v = Build();
        t.Host.Step();
        var p = v.viewport.GetScreenRect().center;
        t.Host.Pointer.MoveTo(p.X, p.Y);
        // Three notches move the list by 180 units, so one is worth 60. The five notches back
        // would be 300 and must stop at 0.
        t.Host.Pointer.Scroll(-3);
        t.Host.Step();
        Assert.Equal(180f, v.content.anchoredPosition.Y, 2);
        t.Host.Pointer.Scroll(5);
        t.Host.Step();
        Assert.Equal(0f, v.content.anchoredPosition.Y, 2);
        t.Host.Pointer.Scroll(-1000);
        t.Host.Step();
        // The furthest scroll is the content height less the viewport height: 10880 - 800 = 10080.
        // A thousand notches go far beyond it.
        float max = v.content.rect.height - 800f;
        Assert.Equal(max, v.content.anchoredPosition.Y, 1);
        // The normalized position runs the other way from the scrolled distance: 0 is the end of
        // the list and 1 the top.
        Assert.Equal(0f, v.scroll.verticalNormalizedPosition, 3);
        v.scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, v.content.anchoredPosition.Y, 2);
        t.Host.Step();
        Assert.Equal(680f, v.rows[0].rectTransform.GetScreenRect().yMax, 2);
    }
}
