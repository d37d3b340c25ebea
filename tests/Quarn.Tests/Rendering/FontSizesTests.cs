using System.Linq;
using Kiln.Raylib.UI;
using Xunit;

namespace Quarn.Tests.Rendering;

/// <summary>
/// A text that grows or shrinks must not load a font at every pixel size it passes (each kept for the session, which
/// made the windowed game's memory grow with every animated title), while text at rest still gets its exact size.
/// </summary>
public class FontSizesTests
{
    private const int Regular = 0;
    private const int Bold = 1;

    [Fact]
    public void AGrowingTextLoadsOnlyTheSizeItSettlesOn()
    {
        var sizes = new FontSizes();
        // The title pops in from 4 to 56 px over a dozen frames and stays at 56.
        int frame = 100;
        var loads = 0;
        for (int size = 4; size <= 56; size += 4, frame++)
        {
            sizes.Pick(size, Bold, frame, out bool load);
            loads += load ? 1 : 0;
        }
        for (int i = 0; i < 2 * FontSizes.SettleFrames; i++, frame++)
        {
            Assert.True(sizes.Pick(56, Bold, frame, out bool load) is 56 or 4);
            loads += load ? 1 : 0;
        }
        // The first size has nothing to be drawn from; after that only the size it rests at.
        Assert.Equal(2, loads);
        Assert.Equal(new[] { FontSizes.Key(4, Bold), FontSizes.Key(56, Bold) }, sizes.Loaded.Order());
        Assert.Equal(56, sizes.Pick(56, Bold, frame, out _));
    }

    [Theory]
    // Asked on frames in a row: loaded on the last of them.
    [InlineData(0, 0, FontSizes.SettleFrames)]
    // The same frame twice counts once (two labels of one size).
    [InlineData(1, 0, FontSizes.SettleFrames + 1)]
    // A gap starts the count again.
    [InlineData(0, 1, FontSizes.SettleFrames + 2)]
    public void ASizeGetsItsOwnFontAfterFramesInARow(int twiceAt, int gapAt, int loadedAtRequest)
    {
        var sizes = new FontSizes();
        sizes.Add(FontSizes.Key(20, Regular));
        var frames = new System.Collections.Generic.List<int>();
        for (int f = 1; frames.Count < 3 * FontSizes.SettleFrames; f++)
        {
            if (f == gapAt + 2 && gapAt > 0)
            {
                // Not drawn this frame.
                continue;
            }
            frames.Add(f);
            if (f == twiceAt)
            {
                frames.Add(f);
            }
        }
        int loadedAt = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            int drawn = sizes.Pick(30, Regular, frames[i], out bool load);
            if (load)
            {
                Assert.Equal(30, drawn);
                loadedAt = i + 1;
                break;
            }
            Assert.Equal(20, drawn);
        }
        Assert.Equal(loadedAtRequest, loadedAt);
    }

    [Fact]
    public void ASizeAskedForEveryOtherFrameNeverGetsItsOwnFont()
    {
        var sizes = new FontSizes();
        sizes.Add(FontSizes.Key(20, Regular));
        for (int f = 1; f < 10 * FontSizes.SettleFrames; f += 2)
        {
            Assert.Equal(20, sizes.Pick(30, Regular, f, out bool load));
            Assert.False(load);
        }
    }

    [Theory]
    // The nearest of the same face in ratio: 30 is nearer 32 than 16, 21 nearer 16 than 32 (21/16 < 32/21), beyond
    // the loaded ones the largest or the smallest; the bold 24 is never used for regular text.
    [InlineData(30, 32)]
    [InlineData(21, 16)]
    [InlineData(40, 32)]
    [InlineData(5, 16)]
    public void AnUnsettledSizeIsDrawnFromTheNearestLoadedSizeOfItsFace(int size, int drawnFrom)
    {
        var sizes = new FontSizes();
        sizes.Add(FontSizes.Key(16, Regular));
        sizes.Add(FontSizes.Key(32, Regular));
        sizes.Add(FontSizes.Key(24, Bold));
        Assert.Equal(drawnFrom, sizes.Pick(size, Regular, 7, out bool load));
        Assert.False(load);
    }

    [Fact]
    public void TheFirstSizeOfAFaceLoadsAtOnce()
    {
        var sizes = new FontSizes();
        sizes.Add(FontSizes.Key(24, Regular));
        Assert.Equal(18, sizes.Pick(18, Bold, 1, out bool load));
        Assert.True(load);
        sizes.Clear();
        Assert.Equal(30, sizes.Pick(30, Regular, 1, out load));
        Assert.True(load);
    }

    [Fact]
    public void AFontNoTextAsksForIsGivenBackAfterHalfAMinuteOfDrawnFrames()
    {
        var sizes = new FontSizes();
        // The splash's title at 81 px and the HUD's 26 px, then only the HUD for a long while.
        Assert.Equal(81, sizes.Pick(81, Bold, 1, out bool load));
        Assert.True(load);
        sizes.Pick(26, Regular, 1, out load);
        Assert.True(load);
        var given = new System.Collections.Generic.List<int>();
        int frame = 2;
        for (; frame < 2 + FontSizes.EvictAfter + FontSizes.SweepEvery; frame++)
        {
            sizes.Pick(26, Regular, frame, out _);
            given.AddRange(sizes.TakeStale() ?? new System.Collections.Generic.List<int>());
        }
        Assert.Equal(new[] { FontSizes.Key(81, Bold) }, given);
        Assert.Equal(new[] { FontSizes.Key(26, Regular) }, sizes.Loaded);
        // Asked for again, it is loaded again (the first bold size: nothing to draw it from).
        Assert.Equal(81, sizes.Pick(81, Bold, frame, out load));
        Assert.True(load);
    }

    [Fact]
    public void FramesWithoutDrawingDoNotAgeTheFonts()
    {
        var sizes = new FontSizes();
        sizes.Pick(40, Bold, 0, out _);
        sizes.Pick(20, Regular, 0, out _);
        // A minimised window: the engine's frames go on, nothing is drawn; then the 20 px text alone for a while.
        int frame = 100_000;
        for (int i = 0; i < FontSizes.EvictAfter - FontSizes.SweepEvery; i++, frame++)
        {
            sizes.Pick(20, Regular, frame, out _);
            Assert.Null(sizes.TakeStale());
        }
        Assert.Equal(2, sizes.Loaded.Count);
    }
}
