using System.Numerics;

namespace Kiln.Physics;

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider collider;

    /// <summary>World point where the ray met the collider.</summary>
    public Vector3 point;

    /// <summary>Surface normal at <see cref="point"/>, of length one.</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;

    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public RigidBody? rigidBody => collider?.attachedRigidBody;

    /// <summary>The object hit: the one carrying the rigid body, else the collider's own object.</summary>
    public SceneObject sceneObject => collider.attachedObject;

    public Transform transform => sceneObject.transform;
}
