using System;
using System.Numerics;
using Kiln.UI;

namespace Quarn.UI;

/// <summary>
/// The outline of the game's heart (the lives in the HUD, the fail screen), as one polygon fitted to a box, so that
/// it can be filled as a single fan: every pixel is covered once, and a see-through heart shows no darker seams
/// where parts would overlap. Images draw it as the registered shape <see cref="Name"/>.
/// </summary>
public static class HeartShape
{
    /// <summary>The name images give in <c>shapeName</c> to draw the heart.</summary>
    public const string Name = "Heart";

    /// <summary>Points round the outline: smooth at the biggest heart the game shows.</summary>
    public const int Points = 96;

    private const float XScale = 16f;
    private static readonly float YTop = MaxY();
    private const float YBottom = -17f;

    /// <summary>
    /// <paramref name="count"/> points of the outline in screen coordinates (y grows downwards), going round once,
    /// inside the largest centred square of the box (x, y, width, height).
    /// </summary>
    public static Vector2[] Outline(float x, float y, float width, float height, int count)
    {
        float size = MathF.Min(width, height);
        float x0 = x + (width - size) * 0.5f;
        float y0 = y + (height - size) * 0.5f;
        var points = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float t = MathF.Tau * i / count;
            var p = Curve(t);
            points[i] = new Vector2(
                x0 + size * 0.5f + p.X / XScale * size * 0.5f,
                y0 + (YTop - p.Y) / (YTop - YBottom) * size);
        }
        return points;
    }

    /// <summary>The heart in the unit square, to register as an image shape.</summary>
    public static ShapeOutline Build(int count = Points) =>
        new(Outline(0f, 0f, 1f, 1f, count), FanCentre(0f, 0f, 1f, 1f));

    /// <summary>The point the outline is filled from, in the same coordinates as <see cref="Outline"/>.</summary>
    public static Vector2 FanCentre(float x, float y, float width, float height)
    {
        float size = MathF.Min(width, height);
        float x0 = x + (width - size) * 0.5f;
        float y0 = y + (height - size) * 0.5f;
        return new Vector2(x0 + size * 0.5f, y0 + YTop / (YTop - YBottom) * size);
    }

    private static Vector2 Curve(float t)
    {
        float s = MathF.Sin(t);
        return new Vector2(
            XScale * s * s * s,
            13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t));
    }

    private static float MaxY()
    {
        float best = float.MinValue;
        for (int i = 0; i < 2048; i++)
        {
            best = MathF.Max(best, Curve(MathF.Tau * i / 2048).Y);
        }
        return best;
    }
}
