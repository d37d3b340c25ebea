using System.Collections.Generic;
using System.Numerics;

namespace Kiln.Physics;

/// <summary>One contact point of a collision.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal);

/// <summary>What OnCollisionEnter is told about a new contact.</summary>
public sealed class Collision
{
    /// <summary>The other object: the one carrying the other rigid body, else the other collider's object.</summary>
    public SceneObject sceneObject { get; internal set; } = null!;

    public Transform transform => sceneObject.transform;

    public Collider collider { get; internal set; } = null!;

    public RigidBody? rigidBody { get; internal set; }

    /// <summary>Velocity of the other body relative to this one at the first contact, before the impact was solved.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    public List<ContactPoint> contacts { get; } = new();

    public int contactCount => contacts.Count;

    public ContactPoint GetContact(int index) => contacts[index];
}
