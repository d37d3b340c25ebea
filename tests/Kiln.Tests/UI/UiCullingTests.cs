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
}
