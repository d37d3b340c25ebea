using System.Numerics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

/// <summary>
/// A rectangle that only moves (position, scale) is placed again with what it holds, without a layout pass, and
/// must end up exactly where a full pass would put it: drawn, hit and clipped there.
/// </summary>
public class MoveWithoutLayoutTests
{
    private static TestEngine Engine1080()
    {
        var t = new TestEngine();
        t.Host.SetScreenSize(1080, 1920);
        return t;
    }

    /// <summary>A bar with a fill inside, as a health bar is built, at the canvas centre (screen 540, 960).</summary>
    private static (RectTransform bar, Image fill) Bar(Canvas canvas)
    {
        var bar = Ui.Image("Bar", canvas.transform, 0, 0, 150, 26).rectTransform;
        var area = Ui.Stretch("Fill Area", bar);
        area.sizeDelta = new Vector2(-8, -8);
        var fill = Ui.Stretch("Fill", area).sceneObject.AddComponent<Image>();
        return (bar, fill);
    }

    [Fact]
    public void AMovedBarTakesItsChildrenAlongWithoutALayoutPass()
    {
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        var (bar, fill) = Bar(canvas);
        t.Host.Step(2);
        var ui = UIModule.Get();
        int passes = ui.PassCount;
        Assert.Same(fill, ui.Raycast(new Vector2(540, 960)));

        bar.anchoredPosition = new Vector2(100, 50);
        t.Host.Step();
        Assert.Equal(passes, ui.PassCount);
        Assert.True(ui.MoveCount > 0);
        Assert.Equal(new Vector2(640, 1010), fill.rectTransform.GetScreenRect().center);
        Assert.Equal(new Vector2(142, 18), fill.rectTransform.GetScreenRect().size);
        Assert.Same(fill, ui.Raycast(new Vector2(640 + 70, 1010)));
        Assert.Null(ui.Raycast(new Vector2(540, 960)));

        // Moved through its transform, as a tween would: the same.
        bar.localPosition = new Vector3(-200, 0, 0);
        t.Host.Step();
        Assert.Equal(passes, ui.PassCount);
        Assert.Equal(new Vector2(340, 960), fill.rectTransform.GetScreenRect().center);
        Assert.Same(fill, ui.Raycast(new Vector2(340, 960)));

        // A change of size is a change of layout: the fill grows with its bar.
        bar.sizeDelta = new Vector2(300, 26);
        t.Host.Step();
        Assert.Equal(passes + 1, ui.PassCount);
        Assert.Equal(new Vector2(292, 18), fill.rectTransform.GetScreenRect().size);
    }

    [Fact]
    public void AChildOfALayoutGroupThatIsMovedIsPutBackByTheLayout()
    {
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        var list = Ui.Box("List", canvas.transform, 0, 0, 600, 900);
        list.sceneObject.AddComponent<VerticalLayoutGroup>();
        var rows = new RectTransform[3];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = Ui.Image("Row", list, 0, 0, 10, 10).rectTransform;
        }
        t.Host.Step(2);
        var where = rows[1].GetScreenRect();
        int passes = UIModule.Get().PassCount;

        rows[1].anchoredPosition += new Vector2(250, 250);
        t.Host.Step();
        Assert.Equal(passes + 1, UIModule.Get().PassCount);
        Assert.Equal(where, rows[1].GetScreenRect());
    }

    [Fact]
    public void WhatMovesInsideAMaskStaysClippedByIt()
    {
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        var view = Ui.Box("View", canvas.transform, 0, 0, 200, 200);
        view.sceneObject.AddComponent<RectMask>();
        var item = Ui.Image("Item", view, 0, 0, 100, 100);
        t.Host.Step(2);
        int passes = UIModule.Get().PassCount;

        // Half out of the view: x from 70 to 170 against the view's -100 to 100.
        item.rectTransform.anchoredPosition = new Vector2(120, 0);
        t.Host.Step();
        Assert.Equal(passes, UIModule.Get().PassCount);
        Assert.True(item.HitTest(new Vector2(540 + 85, 960)));
        Assert.False(item.HitTest(new Vector2(540 + 150, 960)));

        // The view moves and the clip with it.
        view.anchoredPosition = new Vector2(0, 300);
        t.Host.Step();
        Assert.True(item.HitTest(new Vector2(540 + 85, 1260)));
        Assert.False(item.HitTest(new Vector2(540 + 150, 1260)));
        Assert.False(item.HitTest(new Vector2(540 + 85, 960)));
    }

    [Fact]
    public void ABarScaledToNothingAndBackIsShownAgain()
    {
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        var (bar, fill) = Bar(canvas);
        t.Host.Step(2);
        var ui = UIModule.Get();

        bar.localScale = Vector3.Zero;
        t.Host.Step();
        Assert.Null(ui.Raycast(new Vector2(540, 960)));
        bar.localScale = new Vector3(2, 2, 1);
        t.Host.Step();
        Assert.Same(fill, ui.Raycast(new Vector2(540 + 140, 960)));
        Assert.Equal(new Vector2(284, 36), fill.rectTransform.GetScreenRect().size);
    }
}
