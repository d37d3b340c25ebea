/*
 * Derives a sphere's library shape and its volume from the same scaled radius, and gives a reason
 * in place of a shape when that radius is unusable.
 */
using System;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kiln.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>, scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    private float Scaled(Vector3 scale)
    {
        // Signs are dropped so a mirrored axis still counts by size: radius 0.5 at scale (1, -3,
        // 2) gives 1.5.
        var a = Vector3.Abs(scale);
        return radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out string? problem)
    {
        float r = Scaled(scale);
        if (!Usable(r))
        {
            problem = $"sphere radius {radius} (scaled {r}) must be finite and above zero";
            return null;
        }
        problem = null;
        return new ColliderSphereShape(this, r);
    }

    internal override float Volume(Vector3 scale)
    {
        float r = Scaled(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}
