using System;
using System.Numerics;
using Kiln;

namespace Project.Game;

/// <summary>
/// Converts a drag measured in screen pixels into the units the body's aim is tuned in: pixels of the 540 x 960
/// portrait screen the game was laid out on. The reference screen is fitted into the window (its smaller ratio
/// wins), which is how the board is fitted too; in a window narrower than 9:16 the stage camera widens its view to
/// keep the whole board on screen, which draws the board smaller still, and the pull is measured against the board
/// as it is drawn (<see cref="Stage.View.CameraView.ViewScale"/>). So the same fraction of the board gives the same
/// shot in every window and at every pixel density. At 540 x 960 the offset is unchanged.
/// </summary>
public static class AimUnits
{
    public const float ReferenceWidth = 540f;
    public const float ReferenceHeight = 960f;

    /// <summary>Screen pixels per reference pixel for a surface of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static float PixelsPerUnit(int width, int height) =>
        MathF.Max(MathF.Min(width / ReferenceWidth, height / ReferenceHeight), 1e-3f);

    /// <summary>Screen pixels per reference pixel of the board as the current stage camera draws it in the current window.</summary>
    public static float PixelsPerUnitNow()
    {
        int w = Kiln.Screen.Width;
        int h = Kiln.Screen.Height;
        var view = Stage.View.CameraView.Instance;
        if (!view.Exists() || view!.GetCamera() is not { orthographic: false })
        {
            return PixelsPerUnit(w, h);
        }
        // The stage camera draws at a scale set by the window's height and its view angle: as framed, that is the
        // fitted reference screen whenever the window is 9:16 or wider; narrower, the widened view draws the board
        // smaller than the fitted width alone says (by the margin it keeps), and the pull follows the board.
        return MathF.Max(h / ReferenceHeight * view.ViewScale, 1e-3f);
    }

    /// <summary>A pointer offset in screen pixels, in reference pixels of the current screen.</summary>
    public static Vector2 FromScreen(Vector2 offset) => offset / PixelsPerUnitNow();

    /// <summary>A length in reference pixels, in screen pixels of the current screen (tools that drive the pointer).</summary>
    public static Vector2 ToScreen(Vector2 units) => units * PixelsPerUnitNow();
}
