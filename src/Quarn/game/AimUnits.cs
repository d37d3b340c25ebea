using System;
using System.Numerics;

namespace Project.Game;

/// <summary>
/// Converts a drag measured in screen pixels into the units the body's aim is tuned in: pixels of the 540 x 960
/// portrait screen the game was laid out on. The reference screen is fitted into the window (its smaller ratio
/// wins), which is how the board is fitted too, so the same fraction of the board's width gives the same shot in
/// every window and at every pixel density. At 540 x 960 the offset is unchanged.
/// </summary>
public static class AimUnits
{
    public const float ReferenceWidth = 540f;
    public const float ReferenceHeight = 960f;

    /// <summary>Screen pixels per reference pixel for a surface of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static float PixelsPerUnit(int width, int height) =>
        MathF.Max(MathF.Min(width / ReferenceWidth, height / ReferenceHeight), 1e-3f);

    /// <summary>A pointer offset in screen pixels, in reference pixels of the current screen.</summary>
    public static Vector2 FromScreen(Vector2 offset) => offset / PixelsPerUnit(Kiln.Screen.Width, Kiln.Screen.Height);

    /// <summary>A length in reference pixels, in screen pixels of the current screen (tools that drive the pointer).</summary>
    public static Vector2 ToScreen(Vector2 units) => units * PixelsPerUnit(Kiln.Screen.Width, Kiln.Screen.Height);
}
