using System;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kiln.Physics;

/// <summary>A cylinder of <see cref="AxisCollider.height"/> and <see cref="AxisCollider.radius"/> along the axis <see cref="AxisCollider.direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CylinderCollider : AxisCollider
{
    internal override RigidBodyShape? CreateShape(Vector3 scale, out string? problem)
    {
        var (r, h) = Scaled(scale);
        if (!Usable(r) || !Usable(h))
        {
            problem = $"cylinder radius {radius} and height {height} must be finite and above zero";
            return null;
        }
        problem = null;
        return new ColliderCylinderShape(this, h, r);
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        return MathF.PI * r * r * h;
    }
}
