using System.Numerics;
using Kiln.Physics;

/// <summary>The velocities of a frozen rigid body, kept for its resume.</summary>
public class RigidbodyVelocity
{
    public Vector3 velocity;
    public Vector3 angularVeloccity;

    public RigidbodyVelocity(RigidBody rb)
    {
        velocity = rb.velocity;
        angularVeloccity = rb.angularVelocity;
    }
}
