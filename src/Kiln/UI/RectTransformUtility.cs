using System.Numerics;

namespace Kiln.UI;

/// <summary>Conversions between screen pixels and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the screen (pixels, bottom-left origin) in <paramref name="rect"/>'s local coordinates (origin at its pivot).
    /// Screen canvases lie in the screen plane, so the event camera does not change the result; it is accepted for canvases
    /// that name one. False when the rectangle is flattened (no inverse).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? eventCamera, out Vector2 localPoint)
    {
        var m = rect.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether the screen point lies inside the rectangle as drawn.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? eventCamera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, eventCamera, out var local))
        {
            return false;
        }
        return rect.rect.Contains(local);
    }

    /// <summary>Where a world point appears on the screen through a camera (pixels); without a camera, a point of a screen canvas, whose world units are pixels.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera == null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
