/*
 * Checks how a window placement is chosen, saved, loaded and fitted to a monitor, and what the
 * generated icon's pixels hold. Each test case gets its own folder name under the temp path, and
 * the folder exists only once a test writes to it. Dispose removes it afterwards.
 */
using System;
using System.IO;
using Kiln.Raylib;
using Quarn.Desktop;
using Xunit;

namespace Quarn.Tests.Program;

/// <summary>The first window fits the monitor in the game's shape; the remembered one survives restarts and damage.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarn-window-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// This property hides the System.IO.File class inside the tests, which is why that class is
    /// written with its full name below.
    /// </summary>
    private string File => Path.Combine(dir, WindowPlacement.FileName);

    /// <summary>
    /// For 1920 x 1080 the height is 0.85 * 1080 = 918 and the width 918 * 9 / 16 = 516. On 1280 x
    /// 720 the ratio gives 344, but a lower bound lifts the width to 360 and leaves the height at
    /// 612. On 600 x 1600 the ratio gives 765, too wide, so the width becomes 570 (95 percent of
    /// 600) and the height follows as 1013.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 516, 918)]
    [InlineData(2560, 1440, 688, 1224)]
    [InlineData(1280, 720, 360, 612)]
    [InlineData(1080, 1920, 918, 1632)]
    [InlineData(600, 1600, 570, 1013)]
    public void A_first_window_is_9_by_16_at_85_percent_of_the_monitor_height(int mw, int mh, int w, int h)
    {
        var p = WindowPlacement.FirstFor(0, 0, mw, mh);
        Assert.Equal((w, h), (p.Width, p.Height));
        Assert.True(p.Width <= mw && p.Height <= mh, "the first window fits the monitor");
        Assert.Equal((mw - w) / 2, p.X);
        Assert.Equal((mh - h) / 2, p.Y);
    }

    [Fact]
    public void A_saved_placement_reads_back_the_same()
    {
        // A negative X is valid, as on a monitor to the left of the main one. The folder does not
        // exist yet, so Save has to create it.
        var p = new WindowPlacement(-40, 120, 700, 1000);
        Assert.True(p.Save(File));
        Assert.Equal(p, WindowPlacement.Load(File));
    }

    /// <summary>
    /// Bad syntax, a wrong root type, a wrong value type, a zero width, a number beyond int and a
    /// missing width all load as null and do not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"x\":10,\"y\":20,\"width\":700")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3,4]")]
    [InlineData("{\"x\":10,\"y\":20,\"width\":\"wide\",\"height\":900}")]
    [InlineData("{\"x\":10,\"y\":20,\"width\":0,\"height\":900}")]
    [InlineData("{\"x\":10,\"y\":20,\"width\":700,\"height\":1e12}")]
    [InlineData("{\"x\":10,\"y\":20,\"height\":900}")]
    public void A_damaged_file_is_no_placement(string text)
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, text);
        Assert.Null(WindowPlacement.Load(File));
    }

    [Fact]
    public void No_file_is_no_placement() => Assert.Null(WindowPlacement.Load(File));

    [Fact]
    public void A_placement_left_on_a_monitor_that_is_gone_comes_back_to_the_centre()
    {
        // X 3000 lies past the right edge at 1920. The size is kept and the position becomes (660,
        // 90).
        var p = new WindowPlacement(3000, 200, 600, 900).FitTo(0, 0, 1920, 1080);
        Assert.Equal(new WindowPlacement((1920 - 600) / 2, (1080 - 900) / 2, 600, 900), p);
    }

    [Fact]
    public void A_placement_bigger_than_the_monitor_shrinks_to_it_and_a_tiny_one_grows_to_the_minimum()
    {
        var big = new WindowPlacement(0, 0, 3000, 3000).FitTo(0, 0, 1920, 1080);
        Assert.Equal((1920, 1080), (big.Width, big.Height));
        // Only the size changes here: the corner at (100, 100) is on the monitor, so it stays.
        var tiny = new WindowPlacement(100, 100, 50, 40).FitTo(0, 0, 1920, 1080);
        Assert.Equal((WindowPlacement.MinWidth, WindowPlacement.MinHeight), (tiny.Width, tiny.Height));
        Assert.Equal((100, 100), (tiny.X, tiny.Y));
    }

    [Fact]
    public void The_icon_is_opaque_inside_and_clear_at_the_corners()
    {
        const int size = 64;
        // Four bytes per pixel, row by row, with alpha last; index 3 is therefore the alpha of the
        // top-left corner.
        var px = GameIcon.Pixels(size);
        Assert.Equal(size * size * 4, px.Length);
        Assert.Equal(0, px[3]);
        int centre = ((size / 2) * size + size / 2) * 4;
        Assert.Equal(255, px[centre + 3]);
        // The body sits on the near half of the board: orange there.
        int body = ((int)(0.73f * size) * size + size / 2) * 4;
        // Offset 0 is red and offset 2 is blue, so much red with little blue passes as orange.
        Assert.True(px[body] > 200 && px[body + 2] < 100, "the body is drawn orange");
    }

    public void Dispose()
    {
        // Tests that write nothing never create the folder, so its absence is expected here.
        try
        {
            Directory.Delete(dir, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
