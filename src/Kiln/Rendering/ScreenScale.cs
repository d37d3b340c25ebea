using System;
using System.Numerics;

namespace Kiln;

/// <summary>
/// How big a world length looks in a camera's picture: for a perspective camera, pixels per metre at one metre
/// along its view (fewer farther off); for an orthographic one, the same everywhere. The default sees nothing as
/// any size, and asks for no level of detail.
/// </summary>
public readonly struct ScreenScale
{
    public readonly Vector3 Eye;
    public readonly Vector3 Forward;

    /// <summary>Pixels per metre at one metre (perspective) or anywhere (orthographic); 0 for none.</summary>
    public readonly float PixelsPerMetre;

    public readonly bool Orthographic;
    public readonly float Near;

    public ScreenScale(Vector3 eye, Vector3 forward, float pixelsPerMetre, bool orthographic, float near)
    {
        Eye = eye;
        Forward = forward;
        PixelsPerMetre = pixelsPerMetre;
        Orthographic = orthographic;
        Near = MathF.Max(near, 1e-4f);
    }

    /// <summary>The camera's picture as it draws it now, by the height of its viewport.</summary>
    public static ScreenScale Of(Camera cam)
    {
        float halfHeight = cam.pixelRect.W * 0.5f;
        float perMetre = cam.orthographic
            ? halfHeight / MathF.Max(cam.orthographicSize, 1e-6f)
            : halfHeight / MathF.Tan(Math.Clamp(cam.fieldOfView, 0.01f, 179f) * 0.5f * Mathf.Deg2Rad);
        var t = cam.transform;
        return new ScreenScale(t.position, t.forward, perMetre, cam.orthographic, cam.nearClipPlane);
    }

    /// <summary>
    /// How many metres one pixel spans at the nearest point of a sphere round <paramref name="centre"/> of
    /// <paramref name="radius"/> (no nearer than the near plane); 0 without a scale.
    /// </summary>
    public float MetresPerPixel(Vector3 centre, float radius)
    {
        if (PixelsPerMetre <= 0f)
        {
            return 0f;
        }
        if (Orthographic)
        {
            return 1f / PixelsPerMetre;
        }
        float depth = MathF.Max(Vector3.Dot(centre - Eye, Forward) - radius, Near);
        return depth / PixelsPerMetre;
    }
}
