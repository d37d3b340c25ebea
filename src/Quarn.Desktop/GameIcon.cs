using System;
using System.Numerics;

namespace Quarn.Desktop;

/// <summary>
/// The game's window icon, drawn here rather than shipped: the board seen from above on a sky tile, an enemy at the
/// far end, the body at the near end and the aiming chevron between them. Straight RGBA, 4 x 4 samples a pixel.
/// </summary>
public static class GameIcon
{
    private static readonly Vector4 Sky = Rgb(0x5F, 0xA8, 0xD3);
    private static readonly Vector4 Frame = Rgb(0xFF, 0xF4, 0xE0);
    private static readonly Vector4 Grass = Rgb(0xA8, 0xE2, 0x83);
    private static readonly Vector4 Line = Rgb(0xFF, 0xFF, 0xFF);
    private static readonly Vector4 Enemy = Rgb(0x8C, 0x7A, 0xE6);
    private static readonly Vector4 Body = Rgb(0xF5, 0xA6, 0x23);
    private static readonly Vector4 BodyRim = Rgb(0xD9, 0x6A, 0x1B);
    private static readonly Vector4 Chevron = Rgb(0x34, 0x49, 0x5E);

    /// <summary>A <paramref name="size"/> x <paramref name="size"/> icon, rows from the top, four bytes (R, G, B, A) a pixel.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var rgba = new byte[size * size * 4];
        const int n = 4;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < n; sy++)
                {
                    for (int sx = 0; sx < n; sx++)
                    {
                        var p = new Vector2((px + (sx + 0.5f) / n) / size, (py + (sy + 0.5f) / n) / size);
                        var c = Sample(p);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= n * n;
                int i = (py * size + px) * 4;
                float a = sum.W;
                rgba[i] = ToByte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        }
        return rgba;
    }

    // The colour at a point of the unit square (y down); transparent outside the rounded tile.
    private static Vector4 Sample(Vector2 p)
    {
        if (RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.48f, 0.48f), 0.18f) > 0)
        {
            return Vector4.Zero;
        }
        var c = Sky;
        if (Box(p, new Vector2(0.5f, 0.5f), new Vector2(0.27f, 0.42f)))
        {
            c = Frame;
        }
        if (Box(p, new Vector2(0.5f, 0.5f), new Vector2(0.22f, 0.37f)))
        {
            c = Grass;
        }
        if (Box(p, new Vector2(0.5f, 0.5f), new Vector2(0.22f, 0.008f)))
        {
            c = Line;
        }
        if (Vector2.Distance(p, new Vector2(0.5f, 0.29f)) < 0.085f)
        {
            c = Enemy;
        }
        if (Segment(p, new Vector2(0.43f, 0.6f), new Vector2(0.5f, 0.54f)) < 0.028f
            || Segment(p, new Vector2(0.5f, 0.54f), new Vector2(0.57f, 0.6f)) < 0.028f)
        {
            c = Chevron;
        }
        float d = Vector2.Distance(p, new Vector2(0.5f, 0.73f));
        if (d < 0.115f)
        {
            c = d < 0.095f ? Body : BodyRim;
        }
        return c;
    }

    private static bool Box(Vector2 p, Vector2 centre, Vector2 half) =>
        MathF.Abs(p.X - centre.X) <= half.X && MathF.Abs(p.Y - centre.Y) <= half.Y;

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
