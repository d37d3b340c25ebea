/*
 * Holds an origin and a direction that the constructor scales to unit length, falling back to +Z
 * when it is near zero.
 */
namespace Kiln;

public struct Ray
{
    public Ray(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 1e-12f ? direction / len : System.Numerics.Vector3.UnitZ;
    }

    public System.Numerics.Vector3 origin;
    public System.Numerics.Vector3 direction;

    public readonly System.Numerics.Vector3 GetPoint(float d) => origin + direction * d;
}
