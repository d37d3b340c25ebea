using System;
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// A closed outline that an image fills as one fan of triangles from <see cref="FanCentre"/>: every pixel is covered
/// once, so a see-through shape shows no seams. Points lie in the unit square (x right, y down) and are scaled to
/// the largest centred square of the image's box when drawn. Made once; drawing it makes nothing.
/// </summary>
public sealed class ShapeOutline
{
    private readonly Vector2[] points;

    public ShapeOutline(ReadOnlySpan<Vector2> points, Vector2 fanCentre)
    {
        if (points.Length < 3)
        {
            throw new ArgumentException("an outline needs three points or more", nameof(points));
        }
        this.points = points.ToArray();
        FanCentre = fanCentre;
    }

    public ReadOnlySpan<Vector2> Points => points;

    public Vector2 FanCentre { get; }
}
