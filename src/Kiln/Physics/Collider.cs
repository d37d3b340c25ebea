using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kiln.Physics;

/// <summary>
/// Base of every collider shape. A collider belongs to the nearest rigid body on its object or above it;
/// without one it is static. Templates set the settings and clones copy them.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    [Serialized("isTrigger")] private bool m_IsTrigger;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool isTrigger
    {
        get => m_IsTrigger;
        set
        {
            if (m_IsTrigger == value)
            {
                return;
            }
            m_IsTrigger = value;
            if (registered)
            {
                PhysicsModule.CurrentOrNull?.TriggerChanged(this);
            }
        }
    }

    /// <summary>Friction coefficient; a touching pair uses the larger of both.</summary>
    public float friction = 0.2f;

    /// <summary>Restitution 0..1; a touching pair uses the larger of both.</summary>
    public float bounciness;

    // Runtime state, never copied.
    internal RigidBodyShape? shape;
    internal RigidBody? ownerBody;
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal bool registered;
    internal bool reportedBad;
    internal int syncedPoseVersion = -1;
    internal long joinOrder;
    internal bool staticMoveQueued;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? attachedRigidBody => ownerBody;

    /// <summary>The object that collision callbacks name for this collider.</summary>
    public SceneObject attachedObject => ownerBody != null ? ownerBody.sceneObject : sceneObject;

    /// <summary>World bounds of the shape as placed after the last step, or empty bounds before it exists.</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (shape == null || shape.RigidBody == null)
            {
                return (transform.position, transform.position);
            }
            var b = shape.WorldBoundingBox;
            return (Conv.ToNumerics(b.Min), Conv.ToNumerics(b.Max));
        }
    }

    public override void OnEnable() => PhysicsModule.Current.AddCollider(this);

    public override void OnDisable() => PhysicsModule.CurrentOrNull?.RemoveCollider(this);

    /// <summary>Builds the library shape (an <see cref="IColliderShape"/>) for the given world scale, or null (with the reason) when the size is unusable.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, out string? problem);

    /// <summary>Extra orientation of the shape in the object's local space (capsules and cylinders lying along x or z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Rough volume, used to place the centre of mass among several colliders.</summary>
    internal abstract float Volume(Vector3 scale);

    protected static bool Usable(float v) => float.IsFinite(v) && v > 1e-6f;
}
