using System.Numerics;
using Kiln;

public static class My3DMath
{
    /// <summary>
    /// Where the line through <paramref name="l_0"/> along <paramref name="dir"/> meets the plane through
    /// <paramref name="p_0"/> with normal <paramref name="n"/>. Only a direction pointing the same way as the
    /// normal counts (a point behind the origin is still returned).
    /// </summary>
    public static bool RayIntersectPlane(Vector3 l_0, Vector3 dir, Vector3 p_0, Vector3 n, out Vector3 result)
    {
        float den = Vector3.Dot(dir, n);
        if (den > 0.00001f)
        {
            float t = Vector3.Dot(p_0 - l_0, n) / den;
            result = l_0 + t * dir;
            return true;
        }
        Log.Message("No intersection");
        result = Vector3.Zero;
        return false;
    }
}
