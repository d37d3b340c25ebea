/*
 * Scales radius and total height along and across the axis and builds a library capsule from them,
 * whose length covers only the straight part between the caps.
 */
using System;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kiln.Physics;

/// <summary>A capsule of total <see cref="AxisCollider.height"/> (caps included) and <see cref="AxisCollider.radius"/> along the axis <see cref="AxisCollider.direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : AxisCollider
{
    internal override RigidBodyShape? CreateShape(Vector3 scale, out string? problem)
    {
        var (r, h) = Scaled(scale);
        if (!Usable(r) || !float.IsFinite(h) || h < 0f)
        {
            problem = $"capsule radius {radius} and height {height} must be finite, radius above zero";
            return null;
        }
        problem = null;
        // Height 2 with radius 0.5 leaves a straight part of 1. Height 0.8 would give -0.2, so it
        // is raised to 0 and a sphere of that radius stands in.
        float length = MathF.Max(h - 2f * r, 0f);
        return length < 1e-6f ? new ColliderSphereShape(this, r) : new ColliderCapsuleShape(this, r, length);
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        float length = MathF.Max(h - 2f * r, 0f);
        return MathF.PI * r * r * (length + 4f / 3f * r);
    }
}
