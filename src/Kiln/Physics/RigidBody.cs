using System.Collections.Generic;
using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// A dynamic or kinematic body that moves its object. Settings are fields (templates set them, clones copy them)
/// and take effect at the next physics step. Velocities are in world units per second; angular velocity is in
/// radians per second about world axes.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Kilograms; zero, negative or non-finite values are refused and the last good mass is kept.</summary>
    public float mass = 1f;

    /// <summary>Linear drag per second: the speed falls by a factor exp(-drag) each second.</summary>
    public float drag;

    /// <summary>Angular drag per second, like <see cref="drag"/>.</summary>
    public float angularDrag = 0.05f;

    public bool useGravity = true;

    /// <summary>A kinematic body moves only by its velocity or by code, pushes dynamic bodies and is never pushed.</summary>
    public bool isKinematic;

    public RigidBodyConstraints constraints;

    [Serialized] private Vector3 comOffset;
    [Serialized] private bool customCom;

    // Runtime state, never copied.
    internal Jitter2.Dynamics.RigidBody? body;
    internal readonly List<Collider> colliders = new(2);
    internal bool shapesDirty;
    internal int syncedPoseVersion = -1;
    internal Vector3 com;
    internal float appliedMass = float.NaN;
    internal bool? appliedKinematic;
    internal RigidBodyConstraints appliedConstraints = (RigidBodyConstraints)(-1);
    internal float? reportedBadMass;
    internal float appliedDrag = float.NaN;
    internal float appliedAngularDrag = float.NaN;
    internal float dampingDt;
    internal bool hasMoveTarget;
    internal Vector3 moveTarget;
    internal bool hasRotateTarget;
    internal Quaternion rotateTarget;
    internal bool clearVelocityAfterStep;
    internal bool clearAngularAfterStep;

    /// <summary>
    /// Centre of mass in the object's local space (unscaled). By default it lies at the volume-weighted centre of the
    /// colliders; setting it fixes it there.
    /// </summary>
    public Vector3 centerOfMass
    {
        get => customCom ? comOffset : com;
        set
        {
            if (!Mathf.IsFinite(value))
            {
                Log.Error($"Ignored a non-finite centre of mass for \"{name}\"");
                return;
            }
            comOffset = value;
            customCom = true;
            shapesDirty = true;
        }
    }

    internal bool HasCustomCom => customCom;

    internal Vector3 CustomCom => comOffset;

    /// <summary>Velocity of the centre of mass in world units per second.</summary>
    public Vector3 velocity
    {
        get => body != null ? Conv.ToNumerics(body.Velocity) : Vector3.Zero;
        set
        {
            if (!Mathf.IsFinite(value))
            {
                Log.Error($"Ignored a non-finite velocity for \"{name}\"");
                return;
            }
            if (body != null)
            {
                PhysicsModule.ApplyFlags(this);
                body.Velocity = Conv.ToJ(value);
                if (value != Vector3.Zero)
                {
                    body.SetActivationState(true);
                }
            }
            clearVelocityAfterStep = false;
        }
    }

    /// <summary>Angular velocity about world axes in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? Conv.ToNumerics(body.AngularVelocity) : Vector3.Zero;
        set
        {
            if (!Mathf.IsFinite(value))
            {
                Log.Error($"Ignored a non-finite angular velocity for \"{name}\"");
                return;
            }
            if (body != null)
            {
                PhysicsModule.ApplyFlags(this);
                body.AngularVelocity = Conv.ToJ(value);
                if (value != Vector3.Zero)
                {
                    body.SetActivationState(true);
                }
            }
            clearAngularAfterStep = false;
        }
    }

    /// <summary>World position of the body's centre of mass.</summary>
    public Vector3 worldCenterOfMass => body != null ? Conv.ToNumerics(body.Position) : transform.TransformPoint(centerOfMass);

    /// <summary>Position of the object as the physics world holds it.</summary>
    public Vector3 position => transform.position;

    public Quaternion rotation => transform.rotation;

    public bool IsSleeping() => body != null && !body.IsActive;

    /// <summary>Stops the body and puts it (and whatever rests against it) to sleep until something wakes it.</summary>
    public void Sleep()
    {
        if (body == null)
        {
            return;
        }
        body.Velocity = default;
        body.AngularVelocity = default;
        PhysicsModule.Current.ForceSleep(this);
    }

    public void WakeUp() => body?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Push(force, null, mode);

    /// <summary>Adds a force acting at a world point, so that it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Mathf.IsFinite(worldPoint))
        {
            Log.Error($"Ignored a force at a non-finite point on \"{name}\"");
            return;
        }
        Push(force, worldPoint, mode);
    }

    private void Push(Vector3 force, Vector3? at, ForceMode mode)
    {
        if (!Mathf.IsFinite(force))
        {
            Log.Error($"Ignored a non-finite force {force} on \"{name}\"");
            return;
        }
        var b = body;
        if (b != null)
        {
            PhysicsModule.ApplyFlags(this);
        }
        if (b == null || isKinematic || b.MotionType != Jitter2.Dynamics.MotionType.Dynamic || force == Vector3.Zero)
        {
            return;
        }
        // Continuous forces act over one fixed step: applied as the impulse they give in that step.
        float m = b.Mass;
        var j = Conv.ToJ(force);
        switch (mode)
        {
            case ForceMode.Force:
                j *= (float)Engine.Current.Clock.fixedDeltaTime;
                break;
            case ForceMode.Acceleration:
                j *= m * (float)Engine.Current.Clock.fixedDeltaTime;
                break;
            case ForceMode.VelocityChange:
                j *= m;
                break;
        }
        if (at.HasValue)
        {
            var p = Conv.ToJ(at.Value);
            b.ApplyImpulse(j, p, true);
        }
        else
        {
            b.ApplyImpulse(j, true);
        }
    }

    /// <summary>Moves a kinematic body to a world position over the next step, pushing what is in the way; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 worldPosition)
    {
        if (!Mathf.IsFinite(worldPosition))
        {
            Log.Error($"Ignored a non-finite target position for \"{name}\"");
            return;
        }
        if (!isKinematic || body == null)
        {
            transform.position = worldPosition;
            return;
        }
        hasMoveTarget = true;
        moveTarget = worldPosition;
    }

    /// <summary>Turns a kinematic body to a world rotation over the next step; sets a dynamic one at once.</summary>
    public void MoveRotation(Quaternion worldRotation)
    {
        if (!Mathf.IsFinite(worldRotation))
        {
            Log.Error($"Ignored a non-finite target rotation for \"{name}\"");
            return;
        }
        if (!isKinematic || body == null)
        {
            transform.rotation = worldRotation;
            return;
        }
        hasRotateTarget = true;
        rotateTarget = Quaternion.Normalize(worldRotation);
    }

    public override void OnEnable() => PhysicsModule.Current.AddBody(this);

    public override void OnDisable() => PhysicsModule.CurrentOrNull?.RemoveBody(this);
}
