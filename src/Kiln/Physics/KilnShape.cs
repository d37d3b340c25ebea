using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kiln.Physics;

/// <summary>A collider's shape placed in its body's frame, carrying the collider it came from.</summary>
internal sealed class KilnShape : TransformedShape
{
    public KilnShape(Collider collider, RigidBodyShape inner, JVector offset, JMatrix orientation)
        : base(inner, offset, orientation)
    {
        this.collider = collider;
        isTrigger = collider.isTrigger;
    }

    public readonly Collider collider;
    public readonly bool isTrigger;
}
