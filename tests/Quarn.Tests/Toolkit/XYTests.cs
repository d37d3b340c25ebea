/*
 * Checks the XY grid cell as a value: its integer hash key, equality, distances, arithmetic, and
 * the lists of cells it builds around itself. Nothing here needs an engine host. The lists are
 * compared in order, so the walking order is part of what is held fixed, not only which cells are
 * found.
 */
using System.Collections.Generic;
using System.Numerics;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Toolkit;

public class XYTests
{
    /// <summary>
    /// For (-1, 5) the sum is -10,000,000 + 5 = -9,999,995. In the last case 3,000,000,007 passes
    /// the int range and loses 2^32, and the key must wrap without throwing.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 30000004)]
    [InlineData(-1, 5, -9999995)]
    [InlineData(0, 0, 0)]
    [InlineData(300, 7, -1294967289)] // 3,000,000,007 wraps round
    public void CellKeyIsXTimesTenMillionPlusY(int x, int y, int key)
    {
        var cell = new XY(x, y);
        Assert.Equal(key, XY.GetHashCodeByXY(x, y));
        Assert.Equal(key, XY.GetHashCodeByXY(cell));
        Assert.Equal(key, cell.GetHashCode());
        Assert.Equal(key, cell.GetHashCode());
    }

    [Fact]
    public void EqualityIgnoresTheCachedKey()
    {
        var hashed = new XY(3, 4);
        // Only this cell has had its key computed, so any stored key would make it differ from the
        // fresh one if equality looked at it.
        hashed.GetHashCode();
        var fresh = new XY(3, 4);
        Assert.True(hashed.Equals(fresh));
        Assert.True(hashed == fresh);
        Assert.False(hashed != fresh);
        Assert.True(hashed.Equals((object)fresh));
        Assert.False(hashed.Equals((object)"(3, 4)"));
        Assert.NotEqual(new XY(4, 3), fresh);
        Assert.Contains(fresh, new HashSet<XY> { hashed });
    }

    [Fact]
    public void KeyFollowsTheFieldsHoweverTheValueWasMade()
    {
        var moved = new XY(3, 4);
        moved.GetHashCode();
        // Changing a field after the key was computed must change the key: a stale one would still
        // be 30000004, and the set lookup below would miss.
        moved.x = 5;
        Assert.Equal(50000004, moved.GetHashCode());
        Assert.Contains(new XY(5, 4), new HashSet<XY> { moved });

        var filled = new XY { x = 3, y = 4 };
        Assert.Equal(30000004, filled.GetHashCode());
        // Array elements start zeroed without a constructor call, and must still give a right key.
        var cells = new XY[2];
        cells[1].y = 9;
        Assert.Equal(0, cells[0].GetHashCode());
        Assert.Equal(9, cells[1].GetHashCode());
    }

    [Fact]
    public void ToStringWritesBothCoordinates()
    {
        Assert.Equal("(-2, 7)", new XY(-2, 7).ToString());
    }

    /// <summary>
    /// Neighbours of (2, 2) differ by one on a single axis; the diagonal (3, 3) and the cell itself
    /// do not count.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(1, 2, true)]
    [InlineData(3, 2, true)]
    [InlineData(2, 1, true)]
    [InlineData(3, 3, false)]
    [InlineData(2, 2, false)]
    [InlineData(2, 4, false)]
    [InlineData(0, 2, false)]
    public void AdjacentMeansEdgeNeighbour(int x, int y, bool adjacent)
    {
        Assert.Equal(adjacent, new XY(2, 2).Adjacent(new XY(x, y)));
    }

    [Fact]
    public void StepIsTheManhattanDistanceAndMinusOneForEmpty()
    {
        // |0 - 3| + |0 + 4| = 7, the same in both directions. Empty on either side gives -1, which
        // no real distance can be.
        Assert.Equal(7, XY.Step(XY.zero, new XY(3, -4)));
        Assert.Equal(7, XY.Step(new XY(3, -4), XY.zero));
        Assert.Equal(-1, XY.Step(XY.Empty, new XY(3, -4)));
        Assert.Equal(-1, XY.Step(XY.zero, XY.Empty));
        // Delta takes the absolute difference per axis: |1 + 2| = 3 and |-1 - 3| = 4.
        Assert.Equal(new XY(3, 4), XY.Delta(new XY(1, -1), new XY(-2, 3)));
        Assert.True(XY.Empty.isEmpty);
        Assert.False(XY.zero.isEmpty);
    }

    [Fact]
    public void ArithmeticAndVectorsPutYOnTheDepthAxis()
    {
        Assert.Equal(new XY(4, 1), new XY(1, 3) + new XY(3, -2));
        Assert.Equal(new XY(-2, 5), new XY(1, 3) - new XY(3, -2));
        Assert.Equal(new Vector2(2, -5), new XY(2, -5).ToVector2());
        Assert.Equal(new Vector3(2, 0, -5), new XY(2, -5).ToVector3());
    }

    [Fact]
    public void SurroundingCellsGoRoundFromBelow()
    {
        // Starts at y - 1 and goes towards +x first, ending at the diagonal (x - 1, y - 1).
        var expected = new List<XY>
        {
            new(5, 6), new(6, 6), new(6, 7), new(6, 8), new(5, 8), new(4, 8), new(4, 7), new(4, 6),
        };
        Assert.Equal(expected, XY.SurroundingXYs(new XY(5, 7)));
        var around = XY.SurroundingXYs(XY.zero);
        Assert.Equal(new XY(0, -1), around[0]);
        Assert.Equal(new XY(-1, -1), around[^1]);
    }

    [Fact]
    public void GridWalksHeightThenWidthWithExclusiveEnds()
    {
        // The walk covers x from -first up to but not including +second, and y from -third up to
        // but not including +third, with y changing fastest. For (10, 4) with 2, 1, 1 that is x 8
        // to 10 and y 3 to 4.
        Assert.Equal(new List<XY> { new(-1, -1), new(-1, 0), new(0, -1), new(0, 0) }, XY.zero.GetGrid(1, 1, 1));
        Assert.Equal(
            new List<XY> { new(8, 3), new(8, 4), new(9, 3), new(9, 4), new(10, 3), new(10, 4) },
            new XY(10, 4).GetGrid(2, 1, 1));
        Assert.Equal(16, new XY(3, 3).GetGrid(2, 2, 2).Count);
        // Either range being empty leaves no cells, whatever the other one holds.
        Assert.Empty(XY.zero.GetGrid(0, 0, 3));
        Assert.Empty(XY.zero.GetGrid(2, 2, 0));
    }

    [Fact]
    public void ClippedGridHonoursMinAndInclusiveOrExclusiveMax()
    {
        var min = XY.zero;
        var max = new XY(1, 1);
        // The unclipped walk is x -1 to 1 and y -1 to 0. Clipping at zero leaves (0, 0) and (1,
        // 0); y = 1 is within max but was never walked. With an exclusive max, x = 1 goes too.
        Assert.Equal(new List<XY> { new(0, 0), new(1, 0) }, XY.zero.GetGrid(1, 2, 1, min, max, true));
        Assert.Equal(new List<XY> { new(0, 0) }, XY.zero.GetGrid(1, 2, 1, min, max, false));
        // A wider walk, clipped on every side.
        var clipped = new XY(1, 1).GetGrid(3, 3, 3, min, new XY(2, 2), true);
        // The walk spans -2 to 3 on both axes, and the clip to 0 to 2 leaves 3 x 3 cells.
        Assert.Equal(9, clipped.Count);
        Assert.All(clipped, c => Assert.InRange(c.x, 0, 2));
        Assert.All(clipped, c => Assert.InRange(c.y, 0, 2));
    }
}
