using System;
using System.Numerics;
using Kiln;

namespace Project.Game.Stage.View;

/// <summary>
/// Widens the stage camera's view just enough that the whole board stays on screen in any window shape. The board
/// was framed for a phone held upright (9:16), where it already fills the width: there and in wider windows the
/// authored view stays as it is, and narrower windows (tall phones, thin desktop windows) get the view that fits the
/// board with a small margin. A board framed too tightly even at 9:16 is fitted there too.
/// </summary>
public static class StageCameraFit
{
    /// <summary>The window shape the stages were framed for, width over height.</summary>
    public const float ReferenceAspect = 9f / 16f;

    /// <summary>Fraction of the visible width (and height) kept free around the board once the window is narrower than the reference.</summary>
    public const float Margin = 0.04f;

    /// <summary>
    /// The vertical field of view (degrees) that shows the board box <paramref name="min"/>..<paramref name="max"/>
    /// from a camera at <paramref name="position"/> turned by <paramref name="rotation"/>, never narrower than
    /// <paramref name="authoredFov"/>. <paramref name="visibleX"/> and <paramref name="visibleY"/> are the fractions of
    /// the window's width and height that are not under a veil.
    /// </summary>
    public static float FieldOfView(float authoredFov, Vector3 position, Quaternion rotation, Vector3 min, Vector3 max,
        float aspect, float visibleX = 1f, float visibleY = 1f)
    {
        if (!(aspect > 0f) || !(max.X >= min.X) || !(max.Y >= min.Y) || !(max.Z >= min.Z))
        {
            return authoredFov;
        }
        // The margin fades in over the first tenth of narrowing, so resizing through the reference shape never jumps.
        float narrowing = Math.Clamp((ReferenceAspect - aspect) / (ReferenceAspect * 0.1f), 0f, 1f);
        float limitX = visibleX * (1f - Margin * narrowing);
        float limitY = visibleY * (1f - Margin * narrowing);
        if (!Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out var toCamera))
        {
            return authoredFov;
        }
        float tan = MathF.Tan(authoredFov * 0.5f * Mathf.Deg2Rad);
        float need = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector3.Transform(corner, toCamera);
            if (c.Z <= 0.01f)
            {
                // A corner behind the camera cannot be framed by widening the view; keep what the stage authored.
                return authoredFov;
            }
            need = MathF.Max(need, MathF.Abs(c.X) / (c.Z * aspect * limitX));
            need = MathF.Max(need, MathF.Abs(c.Y) / (c.Z * limitY));
        }
        // Within half a percent the authored view is kept: a board that touches the edge by a fraction of a pixel
        // (as the stages do at 9:16) is framed as its author left it.
        if (need <= tan * 1.005f)
        {
            return authoredFov;
        }
        return MathF.Min(2f * MathF.Atan(need) * Mathf.Rad2Deg, 150f);
    }
}
