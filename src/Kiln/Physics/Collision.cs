using System.Collections.Generic;
using System.Numerics;

namespace Kiln.Physics;

/// <summary>One contact point of a collision.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal);

/// <summary>
/// What OnCollisionEnter is told about a new contact. The physics module fills the same object again for the
/// next contact, so that bounces cost nothing: read it during the call and copy whatever you keep.
/// </summary>
public sealed class Collision
{
    /// <summary>The other object: the one carrying the other rigid body, else the other collider's object.</summary>
    public SceneObject sceneObject { get; internal set; } = null!;

    public Transform transform => sceneObject.transform;

    /// <summary>A collider of the other object (the first of its colliders when it has several).</summary>
    public Collider collider { get; internal set; } = null!;

    public RigidBody? rigidBody { get; internal set; }

    /// <summary>
    /// Velocity of the other object relative to this one at the first contact point, in world units per second,
    /// taken before the impact was solved.
    /// </summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>Contact points in world space; each normal points from the other object towards this one.</summary>
    public List<ContactPoint> contacts { get; } = new(4);

    public int contactCount => contacts.Count;

    public ContactPoint GetContact(int index) => contacts[index];

    internal void Forget()
    {
        sceneObject = null!;
        collider = null!;
        rigidBody = null;
        contacts.Clear();
    }

    /// <summary>A copy of this contact that stays as it is when the module reports the next one.</summary>
    public Collision Snapshot()
    {
        var copy = new Collision
        {
            sceneObject = sceneObject,
            collider = collider,
            rigidBody = rigidBody,
            relativeVelocity = relativeVelocity,
        };
        copy.contacts.AddRange(contacts);
        return copy;
    }
}
