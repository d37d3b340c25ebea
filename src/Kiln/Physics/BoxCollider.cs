/*
 * Multiplies the box's local side lengths by the object's world scale, to build the library shape
 * and to give the volume that weighs this collider in its body's centre of mass.
 */
using System;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kiln.Physics;

/// <summary>A box of full side lengths <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override RigidBodyShape? CreateShape(Vector3 scale, out string? problem)
    {
        // Mirroring keeps the size: side 2 at scale -3 gives 6. A negative side stays negative and
        // is refused below.
        var s = size * Abs(scale);
        if (!Usable(s.X) || !Usable(s.Y) || !Usable(s.Z))
        {
            problem = $"box size {size} (scaled {s}) must be finite and above zero";
            return null;
        }
        problem = null;
        return new ColliderBoxShape(this, s.X, s.Y, s.Z);
    }

    internal override float Volume(Vector3 scale)
    {
        var s = size * Abs(scale);
        return MathF.Abs(s.X * s.Y * s.Z);
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
