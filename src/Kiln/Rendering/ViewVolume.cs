using System;
using System.Numerics;

namespace Kiln;

/// <summary>
/// The six planes of what a view-projection matrix (row vectors, OpenGL depth -w..w) can show, for skipping
/// draws that could not put a pixel on screen or a texel in a shadow map. Spheres are tested, so the answer
/// errs on the side of drawing.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Vector4 left;
    private readonly Vector4 right;
    private readonly Vector4 bottom;
    private readonly Vector4 top;
    private readonly Vector4 near;
    private readonly Vector4 far;

    public ViewVolume(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // With row vectors clip = v * M, so each clip coordinate is v dotted with a column of M.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalized(w + x);
        right = Normalized(w - x);
        bottom = Normalized(w + y);
        top = Normalized(w - y);
        near = Normalized(w + z);
        far = Normalized(w - z);
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(left, p) >= -radius && Vector4.Dot(right, p) >= -radius
            && Vector4.Dot(bottom, p) >= -radius && Vector4.Dot(top, p) >= -radius
            && Vector4.Dot(near, p) >= -radius && Vector4.Dot(far, p) >= -radius;
    }

    /// <summary>
    /// False only when the sphere, swept from <paramref name="centre"/> along <paramref name="sweep"/>, stays wholly
    /// outside one of the planes all the way: what a caster's shadow could darken, the sweep being the light's
    /// direction as far as its box reaches.
    /// </summary>
    public bool TouchesSwept(Vector3 centre, float radius, Vector3 sweep)
    {
        var a = new Vector4(centre, 1f);
        var b = new Vector4(centre + sweep, 1f);
        return Reaches(left, a, b, radius) && Reaches(right, a, b, radius) && Reaches(bottom, a, b, radius)
            && Reaches(top, a, b, radius) && Reaches(near, a, b, radius) && Reaches(far, a, b, radius);
    }

    private static bool Reaches(Vector4 plane, Vector4 a, Vector4 b, float radius) =>
        Vector4.Dot(plane, a) >= -radius || Vector4.Dot(plane, b) >= -radius;

    /// <summary>
    /// The sphere round a mesh drawn with <paramref name="world"/> whose vertices lie within <paramref name="localRadius"/>
    /// of its origin: the scale bound is the rows' combined length, which no shear or uneven scale can exceed.
    /// </summary>
    public static float WorldRadius(in Matrix4x4 world, float localRadius)
    {
        float sq = world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13
            + world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23
            + world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33;
        return localRadius * MathF.Sqrt(sq);
    }

    private static Vector4 Normalized(Vector4 plane)
    {
        float len = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return len > 0f ? plane / len : plane;
    }
}
