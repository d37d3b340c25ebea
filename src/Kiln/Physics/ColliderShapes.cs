using Jitter2.Collision.Shapes;

namespace Kiln.Physics;

/// <summary>
/// A library shape that knows the collider it was made for: how the contact filter, the trigger scan and ray casts
/// get from a shape in the world to its collider. A collider centred on its body and not turned in it puts its
/// shape straight into the body, as a program on the bare library would; others are placed by a
/// <see cref="KilnShape"/> around it.
/// </summary>
internal interface IColliderShape
{
    Collider Collider { get; }

    bool IsTrigger { get; }
}

internal sealed class ColliderBoxShape(Collider collider, float x, float y, float z) : BoxShape(x, y, z), IColliderShape
{
    public Collider Collider { get; } = collider;

    public bool IsTrigger { get; } = collider.isTrigger;
}

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;

    public bool IsTrigger { get; } = collider.isTrigger;
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;

    public bool IsTrigger { get; } = collider.isTrigger;
}

internal sealed class ColliderCylinderShape(Collider collider, float height, float radius) : CylinderShape(height, radius), IColliderShape
{
    public Collider Collider { get; } = collider;

    public bool IsTrigger { get; } = collider.isTrigger;
}
