namespace Kiln.Physics;

/// <summary>A dynamic or kinematic physics body. (Filled in by the physics module.)</summary>
public sealed class RigidBody : Component
{
    public float mass = 1f;
}
