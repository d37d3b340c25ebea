using System.Numerics;

namespace Kiln.Physics;

/// <summary>A collider with a <see cref="radius"/> and <see cref="height"/> along the axis <see cref="direction"/> (0 x, 1 y, 2 z).</summary>
public abstract class AxisCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override Quaternion ShapeRotation => AxisShape.Rotation(direction);

    /// <summary>Radius and height with the object's scale applied (the largest scale across the axis for the radius).</summary>
    protected (float r, float h) Scaled(Vector3 scale)
    {
        var (along, across) = AxisShape.Scale(direction, scale);
        return (radius * across, height * along);
    }
}
