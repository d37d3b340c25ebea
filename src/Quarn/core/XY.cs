using System;
using System.Collections.Generic;
using System.Numerics;

namespace Quarn.Core;

/// <summary>
/// An integer cell on a flat grid. The cell key (x × 10,000,000 + y, wrapping) is cached in the value
/// the first time it is asked for; equality looks at x and y only.
/// </summary>
[Serializable]
public struct XY : IEquatable<XY>
{
    /// <summary>Multiplier of the cell key.</summary>
    public static readonly int DEFAULT_NUMBER = 10000000;

    /// <summary>Marks a key that has not been worked out yet.</summary>
    private const int NoKey = int.MinValue;

    public static readonly XY zero = new(0, 0);

    public static readonly XY Empty = new(int.MinValue, int.MinValue);

    public int x;
    public int y;
    private int _hashCode;

    public XY()
        : this(0, 0)
    {
    }

    public XY(int x, int y)
    {
        this.x = x;
        this.y = y;
        _hashCode = NoKey;
    }

    public readonly bool isEmpty => x == Empty.x && y == Empty.y;

    public static int GetHashCodeByXY(int x, int y) => unchecked(x * DEFAULT_NUMBER + y);

    public static int GetHashCodeByXY(XY address) => GetHashCodeByXY(address.x, address.y);

    /// <summary>
    /// The cell key. x and y are public fields that callers and templates assign directly, so a key cached
    /// earlier can be stale; the key is recomputed (one multiply and one add) and the cache refreshed.
    /// </summary>
    public override int GetHashCode()
    {
        _hashCode = GetHashCodeByXY(x, y);
        return _hashCode;
    }

    public readonly bool Equals(XY other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is XY other && Equals(other);

    public static bool operator ==(XY a, XY b) => a.Equals(b);

    public static bool operator !=(XY a, XY b) => !a.Equals(b);

    public static XY operator +(XY a, XY b) => new(unchecked(a.x + b.x), unchecked(a.y + b.y));

    public static XY operator -(XY a, XY b) => new(unchecked(a.x - b.x), unchecked(a.y - b.y));

    public override readonly string ToString() => "(" + x + ", " + y + ")";

    /// <summary>True for the four edge neighbours; a cell is not its own neighbour and diagonals are not neighbours.</summary>
    public readonly bool Adjacent(XY xy) =>
        (x == xy.x && Math.Abs((long)y - xy.y) == 1) || (y == xy.y && Math.Abs((long)x - xy.x) == 1);

    public readonly Vector2 ToVector2() => new(x, y);

    /// <summary>The grid lies on the ground: y runs along the depth axis.</summary>
    public readonly Vector3 ToVector3() => new(x, 0f, y);

    public static XY Delta(XY xy1, XY xy2) => new(Math.Abs(xy1.x - xy2.x), Math.Abs(xy1.y - xy2.y));

    /// <summary>Manhattan distance, or -1 when either cell is empty.</summary>
    public static int Step(XY xy1, XY xy2)
    {
        if (xy1.isEmpty || xy2.isEmpty)
        {
            return -1;
        }
        var d = Delta(xy1, xy2);
        return d.x + d.y;
    }

    /// <summary>The eight cells around <paramref name="xy"/>, clockwise from (x, y-1).</summary>
    public static List<XY> SurroundingXYs(XY xy)
    {
        int cx = xy.x;
        int cy = xy.y;
        return new List<XY>(8)
        {
            new(cx, cy - 1),
            new(cx + 1, cy - 1),
            new(cx + 1, cy),
            new(cx + 1, cy + 1),
            new(cx, cy + 1),
            new(cx - 1, cy + 1),
            new(cx - 1, cy),
            new(cx - 1, cy - 1),
        };
    }

    /// <summary>
    /// The block of cells from x - front to x + back - 1 (outer) and y - width to y + width - 1 (inner), in that order.
    /// </summary>
    public readonly List<XY> GetGrid(int rangeHeightFront, int rangeHeightBack, int rangeWidth)
    {
        var result = new List<XY>();
        for (int i = -rangeHeightFront; i < rangeHeightBack; i++)
        {
            for (int j = -rangeWidth; j < rangeWidth; j++)
            {
                result.Add(new XY(x + i, y + j));
            }
        }
        return result;
    }

    /// <summary>The same block clipped to min..max; max itself counts only when <paramref name="includeMax"/> is set.</summary>
    public readonly List<XY> GetGrid(int rangeHeightFront, int rangeHeightBack, int rangeWidth, XY min, XY max, bool includeMax)
    {
        int k = includeMax ? 0 : 1;
        var result = new List<XY>();
        for (int i = -rangeHeightFront; i < rangeHeightBack; i++)
        {
            for (int j = -rangeWidth; j < rangeWidth; j++)
            {
                int cx = x + i;
                int cy = y + j;
                if (min.x <= cx && min.y <= cy && cx <= max.x - k && cy <= max.y - k)
                {
                    result.Add(new XY(cx, cy));
                }
            }
        }
        return result;
    }
}
