/*
 * Checks how layout groups, the content size fitter and text measurement turn settings into
 * rectangles. A typical test creates an engine with a 1080 x 1920 screen, builds a small tree
 * through Ui, and steps the host so that the layout pass runs before results are read. Expected
 * numbers are worked out by hand in the parent's local units, where a centred box runs from minus
 * half its size to plus half and y grows upwards. The text tests that read line or width values
 * straight from a label do so without a step. The last test counts layout passes instead of
 * measuring.
 */
using System.Numerics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The size equals the default reference resolution of Ui.Canvas, so the canvas scale is 1 and
    /// canvas units are pixels. The caller owns the engine and disposes it through its using
    /// declaration.
    /// </summary>
    private static TestEngine Engine1080()
    {
        var t = new TestEngine();
        t.Host.SetScreenSize(1080, 1920);
        return t;
    }

    [Fact]
    public void VerticalGroupStacksRowsWithPaddingSpacingAndFlexibleSurplus()
    {
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        var list = Ui.Box("List", canvas.transform, 0, 0, 600, 1000);
        var g = list.sceneObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: the assertions below need 30 at the top (500 - 30
        // = 470) and 40 at the bottom (-500 + 40 = -460).
        g.padding = new RectOffset(10, 20, 30, 40);
        g.spacing = 15;
        // With forced expansion off, surplus height goes by flexibleHeight alone, so A and C keep
        // their preferred heights and B takes the rest.
        g.childForceExpandHeight = false;
        var a = Ui.Box("A", list, 0, 0, 10, 10);
        a.sceneObject.AddComponent<LayoutElement>().preferredHeight = 100;
        var b = Ui.Box("B", list, 0, 0, 10, 10);
        var le = b.sceneObject.AddComponent<LayoutElement>();
        le.preferredHeight = 50;
        le.flexibleHeight = 1;
        // An inactive child must take neither a row nor a gap. If it counted, there would be three
        // gaps of 15 instead of two, and the heights and positions below would no longer add up.
        var hidden = Ui.Box("Hidden", list, 0, 0, 10, 10);
        hidden.sceneObject.SetActive(false);
        var c = Ui.Box("C", list, 0, 0, 10, 10);
        c.sceneObject.AddComponent<LayoutElement>().preferredHeight = 80;
        t.Host.Step();

        // Width: 600 - 10 - 20 = 570 for every row, starting 10 from the left edge (x = -300).
        Assert.Equal(new Vector2(570, 100), a.rect.size);
        // The y of a Rect is its lower edge, so the top padding and the row's own height both come
        // off the parent's top at 500: 500 - 30 - 100 = 370.
        Assert.Equal(new Rect(-290, 470 - 100, 570, 100), Local(a, list));
        // B takes the surplus: 1000 - 70 padding - 230 preferred - 30 spacing = 670 over its 50.
        Assert.Equal(720f, b.rect.height, 3);
        Assert.Equal(470 - 100 - 15, Local(b, list).yMax, 3);
        // B runs from 355 down to 355 - 720 = -365. After a gap of 15, C starts at -380 and ends
        // at -460, exactly on the bottom padding, which shows that the surplus was used up with
        // nothing left over.
        Assert.Equal(-460f, Local(c, list).yMin, 3);
        Assert.Equal(80f, c.rect.height, 3);
    }

    [Fact]
    public void HorizontalGroupWithoutSizeControlCentresFixedHearts()
    {
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        var row = Ui.Box("Row", canvas.transform, 0, 0, 500, 100);
        var g = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        // Without size control the group only positions its children, so each heart keeps the 60 x
        // 60 it was built with.
        g.childControlWidth = false;
        g.childControlHeight = false;
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = false;
        g.spacing = 10;
        g.childAlignment = TextAnchor.MiddleCenter;
        var hearts = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            hearts[i] = Ui.Image("Heart", row, 0, 0, 60, 60).rectTransform;
        }
        t.Host.Step();
        // Three 60-wide hearts and two gaps of 10 make 200, centred in 500: the first starts at -100.
        Assert.Equal(-100f, Local(hearts[0], row).xMin, 3);
        // Each heart starts 60 + 10 = 70 after the one before: -100, -30, 40. The third therefore
        // ends at 100, which mirrors the first one's start.
        Assert.Equal(-30f, Local(hearts[1], row).xMin, 3);
        Assert.Equal(100f, Local(hearts[2], row).xMax, 3);
        // Vertical centring: a heart 60 high in a row 100 high spans -30 to 30.
        Assert.Equal(-30f, Local(hearts[0], row).yMin, 3);
        Assert.Equal(new Vector2(60, 60), hearts[2].rect.size);

        // A fourth heart re-centres the row on the next layout pass.
        var extra = Ui.Image("Heart", row, 0, 0, 60, 60).rectTransform;
        t.Host.Step();
        // Four hearts and three gaps make 4 * 60 + 3 * 10 = 270, so the row now spans -135 to 135
        // and the existing hearts have to move as well.
        Assert.Equal(-135f, Local(hearts[0], row).xMin, 3);
        Assert.Equal(135f, Local(extra, row).xMax, 3);
    }

    [Fact]
    public void AChildWiderThanItsColumnKeepsItsMinimumWidth()
    {
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        var column = Ui.Box("Column", canvas.transform, 0, 0, 400, 600);
        column.sceneObject.AddComponent<VerticalLayoutGroup>();
        var wide = Ui.Box("Wide", column, 0, 0, 10, 10);
        // The minimum of 700 is above the 400 the column has to give. The minimum wins and the
        // child sticks out of its parent.
        wide.sceneObject.AddComponent<LayoutElement>().minWidth = 700;
        t.Host.Step();
        // Checked before the width, so that an error logged during the pass is reported as such
        // and not just as a wrong size.
        Assert.Empty(t.Host.Errors());
        Assert.Equal(700f, wide.rect.width, 3);
    }

    /// <summary>
    /// In the fixed case 3 columns put the last of 7 cells (index 6) in column 0 of row 2. In the
    /// flexible case the width decides: 4 cells need 4 * 100 + 3 * 10 = 430 of the 470, while 5
    /// would need 540, so index 6 lands in column 2 of row 1.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 7, 3)]
    [InlineData(GridConstraint.Flexible, 0, 7, 4)]
    public void GridFillsRowsFromTheTopLeft(GridConstraint constraint, int count, int children, int expectedColumns)
    {
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        var grid = Ui.Box("Grid", canvas.transform, 0, 0, 470, 400);
        var g = grid.sceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 5);
        g.constraint = constraint;
        g.constraintCount = count;
        var cells = new RectTransform[children];
        for (int i = 0; i < children; i++)
        {
            // The 1 x 1 size is a throwaway: the grid must replace it with cellSize, which the
            // first assertion after the step confirms.
            cells[i] = Ui.Box("Cell", grid, 0, 0, 1, 1);
        }
        t.Host.Step();
        Assert.Equal(new Vector2(100, 50), cells[0].rect.size);
        // The grid's top left corner is (-235, 200), and the cell hangs 50 below it, so its lower
        // edge is at 150.
        Assert.Equal(new Rect(-235, 150, 100, 50), Local(cells[0], grid));
        int last = children - 1;
        // Cells repeat every 100 + 10 = 110 across and every 50 + 5 = 55 down. The remainder gives
        // the column and the integer division the row: for index 6 with 4 columns, x is -235 + 220
        // = -15 and y is 200 - 55 - 50 = 95.
        Assert.Equal(-235 + 110 * (last % expectedColumns), Local(cells[last], grid).xMin, 3);
        Assert.Equal(200 - 55 * (last / expectedColumns) - 50, Local(cells[last], grid).yMin, 3);
    }

    [Fact]
    public void FitterGrowsAListToItsWrappedTextRows()
    {
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        // Anchored along the whole top edge with its pivot there, the content takes its width of
        // 1080 from the canvas and grows downwards. Its height starts at zero and comes from the
        // fitter.
        var content = Ui.Rect("Content", canvas.transform, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var g = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.childForceExpandHeight = false;
        g.spacing = 10;
        // Only the height is fitted. The width has to stay with the anchors, because the number of
        // wrapped lines, and so the height, depends on it.
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var shortText = Ui.Box("Short", content, 0, 0, 10, 10).sceneObject.AddComponent<Text>();
        shortText.text = "One line";
        shortText.fontSize = 40;
        var longText = Ui.Box("Long", content, 0, 0, 10, 10).sceneObject.AddComponent<Text>();
        longText.fontSize = 40;
        longText.text = string.Join(" ", System.Linq.Enumerable.Repeat("wrapping words", 40));
        t.Host.Step();

        float lineH = 40 * TextMetrics.LineHeight;
        Assert.Equal(1080f, longText.rectTransform.rect.width, 3);
        int lines = longText.lineCount;
        // Guards the checks that follow: if the text did not wrap, they would pass without testing
        // wrapped rows.
        Assert.True(lines > 3);
        for (int i = 0; i < lines; i++)
        {
            // The extra 0.01 allows for rounding in the summed advances.
            Assert.True(longText.GetLineWidth(i) <= 1080.01f);
        }
        Assert.Equal(lines * lineH, longText.rectTransform.rect.height, 2);
        // One line for the short text, one gap of 10, then the wrapped lines of the long text.
        Assert.Equal(lineH + 10 + lines * lineH, content.rect.height, 2);

        // Growing the text grows the list on the next pass.
        longText.text += " and a few more words to make at least one more line of text appear here";
        t.Host.Step();
        // Makes sure the added words did start a new line. Otherwise the height check below could
        // pass with the old height.
        Assert.True(longText.lineCount > lines);
        Assert.Equal(lineH + 10 + longText.lineCount * lineH, content.rect.height, 2);
    }

    [Theory]
    [InlineData("Hello", 32, FontStyle.Normal, 0)]
    [InlineData("Wé", 100, FontStyle.Bold, 0)]
    public void TextMeasuresFromTheFontsAdvanceTable(string text, int size, FontStyle style, int unused)
    {
        _ = unused;
        // The expected width is the plain sum of the character advances, so the label must add
        // nothing between characters. The sum is taken before an engine exists.
        float expected = 0;
        foreach (var c in text)
        {
            expected += TextMetrics.Advance(c, size, style);
        }
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        var label = Ui.Box("L", canvas.transform, 0, 0, 2000, 200).sceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.fontStyle = style;
        // No step comes before this: preferredWidth has to reflect the text, size and style as
        // soon as it is read.
        Assert.Equal(expected, label.preferredWidth, 3);
        // 'H' of DejaVu Sans is 1540/2048 em, 'W' bold 2259/2048.
        Assert.Equal(text[0] == 'H' ? 1540f / 2048 * 32 : 2259f / 2048 * 100, TextMetrics.Advance(text[0], size, style), 3);
    }

    /// <summary>
    /// The box is 400 x 200, so its edges lie at -200 and 200 across and at 100 and -100 up and
    /// down. The centred case does not read its edge values, since there the line's own width and
    /// height decide.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -200f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, -1f, 0f)]
    [InlineData(TextAnchor.LowerRight, 200f, -100f)]
    public void AlignmentPlacesTheLineInsideTheBox(TextAnchor anchor, float edgeX, float edgeY)
    {
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        var label = Ui.Box("L", canvas.transform, 0, 0, 400, 200).sceneObject.AddComponent<Text>();
        label.text = "Coins";
        label.fontSize = 50;
        label.alignment = anchor;
        // The origin is the top left corner of the line: its right edge is o.X + w and its lower
        // edge o.Y - h.
        var o = label.GetLineOrigin(0);
        float w = label.GetLineWidth(0);
        float h = label.lineHeight;
        // Anchors are taken to be numbered row by row, three to a row, so the remainder is the
        // column and the quotient the row. The value 4 gives column 1 and row 1, the centre.
        switch ((int)anchor % 3)
        {
            case 0:
                Assert.Equal(edgeX, o.X, 3);
                break;
            case 1:
                Assert.Equal(-w / 2, o.X, 3);
                break;
            default:
                Assert.Equal(edgeX, o.X + w, 3);
                break;
        }
        switch ((int)anchor / 3)
        {
            case 0:
                Assert.Equal(edgeY, o.Y, 3);
                break;
            case 1:
                Assert.Equal(h / 2, o.Y, 3);
                break;
            default:
                Assert.Equal(edgeY, o.Y - h, 3);
                break;
        }
    }

    /// <summary>
    /// At this font size the box, 100 high, shows two lines and cuts the third. With vertical
    /// overflow all five wrapped lines stay, and with horizontal overflow nothing wraps, so there
    /// is a single line.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Truncate, HorizontalWrapMode.Wrap, 2)]
    [InlineData(VerticalWrapMode.Overflow, HorizontalWrapMode.Wrap, 5)]
    [InlineData(VerticalWrapMode.Truncate, HorizontalWrapMode.Overflow, 1)]
    public void WrappingAndTruncationDecideTheLinesShown(VerticalWrapMode vertical, HorizontalWrapMode horizontal, int lines)
    {
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        // Five words that each fill most of the width: one per line when wrapping.
        var label = Ui.Box("L", canvas.transform, 0, 0, 300, 100).sceneObject.AddComponent<Text>();
        label.fontSize = 40;
        label.text = "wwwwww wwwwww wwwwww wwwwww wwwwww";
        label.verticalOverflow = vertical;
        label.horizontalOverflow = horizontal;
        Assert.Equal(lines, label.lineCount);
        Assert.Equal("wwwwww", label.GetLine(0).Substring(0, 6));
    }

    [Fact]
    public void NothingIsLaidOutAgainWhileNothingChanges()
    {
        using var t = Engine1080();
        var canvas = Ui.Canvas();
        var list = Ui.Box("List", canvas.transform, 0, 0, 600, 1000);
        list.sceneObject.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 20; i++)
        {
            Ui.Button("B", list, 0, 0, 10, 10);
        }
        // Lets the first layout settle, so that the count taken next is a stable base.
        t.Host.Step(3);
        var module = UIModule.Get();
        int passes = module.PassCount;
        t.Host.Step(10);
        Assert.Equal(passes, module.PassCount);
        // Hiding a single row must cost exactly one more pass, however many rows the list holds.
        list.GetChild(3).sceneObject.SetActive(false);
        t.Host.Step();
        Assert.Equal(passes + 1, module.PassCount);
    }

    /// <summary>A child's rectangle in its parent's local units.</summary>
    private static Rect Local(RectTransform child, RectTransform parent)
    {
        // A rect is relative to its own pivot and localPosition places that pivot in the parent,
        // so their sum is the rectangle in parent units. The first of three hearts has rect.x -30
        // and position -70, which gives -100.
        var r = child.rect;
        var p = child.localPosition;
        return new Rect(r.x + p.X, r.y + p.Y, r.width, r.height);
    }
}
