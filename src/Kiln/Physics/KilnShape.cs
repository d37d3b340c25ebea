using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kiln.Physics;

/// <summary>A collider's shape placed off its body's centre or turned in its frame, carrying the collider it came from.</summary>
internal sealed class KilnShape : TransformedShape, IColliderShape
{
    public KilnShape(Collider collider, RigidBodyShape inner, JVector offset, JMatrix orientation)
        : base(inner, offset, orientation)
    {
        Collider = collider;
        IsTrigger = collider.isTrigger;
    }

    public Collider Collider { get; }

    public bool IsTrigger { get; }
}
