using System;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kiln.Physics;

// What the physics module asks of a body: its settings and pose handed to the library, and the step's results back.
public sealed partial class RigidBody
{
    // ------------------------------------------------------------ what the physics module asks of the body

    /// <summary>The body joined the world as <paramref name="b"/>: every setting is handed over again at the next step.</summary>
    internal void Bind(Jitter2.Dynamics.RigidBody b)
    {
        body = b;
        shapesDirty = true;
        appliedMass = float.NaN;
        appliedConstraints = (RigidBodyConstraints)(-1);
        appliedKinematic = null;
        appliedGravity = null;
        syncedPoseVersion = -1;
    }

    /// <summary>The body left the world; its colliders wait to be given a body again.</summary>
    internal void Unbind()
    {
        body = null;
        foreach (var c in colliders)
        {
            c.ownerBody = null;
            c.shape = null;
        }
        colliders.Clear();
    }

    /// <summary>A collider now moves with this body.</summary>
    internal void Adopt(Collider c)
    {
        colliders.Add(c);
        shapesDirty = true;
        Changed();
    }

    /// <summary>A collider no longer moves with this body.</summary>
    internal void Release(Collider c)
    {
        colliders.Remove(c);
        shapesDirty = true;
        Changed();
    }

    /// <summary>Whether the shapes must be built again (colliders or centre of mass changed); answers once.</summary>
    internal bool TakeShapesDirty()
    {
        bool dirty = shapesDirty;
        shapesDirty = false;
        return dirty;
    }

    /// <summary>The shapes were built again about <paramref name="centre"/>, at the transform's pose <paramref name="poseVersion"/>.</summary>
    internal void ShapesRebuilt(Vector3 centre, int poseVersion)
    {
        com = centre;
        syncedPoseVersion = poseVersion;
        appliedMass = float.NaN;
    }

    /// <summary>Applies mass, kinematic flag, constraints and gravity at once (code may change them just before an impulse).</summary>
    internal void ApplyFlags()
    {
        var b = body!;
        if (mass != appliedMass)
        {
            if (float.IsFinite(mass) && mass > 0f)
            {
                if (b.Shapes.Count > 0)
                {
                    b.SetMassInertia(mass);
                }
                else
                {
                    b.SetMassInertia(JSymmetricMatrix.Identity, mass);
                }
                appliedMass = mass;
                reportedBadMass = null;
            }
            else if (reportedBadMass is not float reported || !mass.Equals(reported))
            {
                reportedBadMass = mass;
                Log.Error($"RigidBody on \"{name}\": mass {mass} must be above zero; kept {(float.IsNaN(appliedMass) ? b.Mass : appliedMass)}");
            }
        }
        if (isKinematic != appliedKinematic)
        {
            appliedKinematic = isKinematic;
            b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            b.SetActivationState(true);
            appliedGravity = null;
        }
        if (constraints != appliedConstraints)
        {
            appliedConstraints = constraints;
            b.AllowedMotion = ToAxes(constraints);
        }
        if (useGravity != appliedGravity)
        {
            appliedGravity = useGravity;
            b.AffectedByGravity = useGravity;
        }
    }

    /// <summary>Before a step: hands the body its settings, a pose set from code and the kinematic move targets.</summary>
    internal void PushToBody(float dt)
    {
        var b = body!;
        ApplyFlags();
        if (drag != appliedDrag || angularDrag != appliedAngularDrag || dt != dampingDt)
        {
            appliedDrag = drag;
            appliedAngularDrag = angularDrag;
            dampingDt = dt;
            float lin = float.IsFinite(drag) && drag > 0f ? 1f - MathF.Exp(-drag * dt) : 0f;
            float ang = float.IsFinite(angularDrag) && angularDrag > 0f ? 1f - MathF.Exp(-angularDrag * dt) : 0f;
            b.Damping = (lin, ang);
        }
        var t = transform;
        // The version is a walk to the root: read it once.
        int pose = t.poseVersion;
        if (syncedPoseVersion != pose)
        {
            syncedPoseVersion = pose;
            var rot = t.rotation;
            b.Position = Conv.ToJ(t.position + Vector3.Transform(com, rot));
            b.Orientation = Conv.ToJ(rot);
            b.SetActivationState(true);
        }
        if (hasMoveTarget)
        {
            hasMoveTarget = false;
            if (isKinematic)
            {
                b.Velocity = Conv.ToJ((moveTarget - t.position) / dt);
                clearVelocityAfterStep = true;
                b.SetActivationState(true);
            }
        }
        if (hasRotateTarget)
        {
            hasRotateTarget = false;
            if (isKinematic)
            {
                var delta = Quaternion.Normalize(rotateTarget * Quaternion.Inverse(t.rotation));
                if (delta.W < 0f)
                {
                    delta = -delta;
                }
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                float s = MathF.Sqrt(Math.Max(1f - delta.W * delta.W, 0f));
                var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
                b.AngularVelocity = Conv.ToJ(axis * (angle / dt));
                clearAngularAfterStep = true;
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>Whether a one-step kinematic move handed over by <see cref="PushToBody"/> waits to be ended after the step.</summary>
    internal bool EndsMoveAfterStep => clearVelocityAfterStep || clearAngularAfterStep;

    /// <summary>After a step: ends one-step kinematic moves.</summary>
    internal void EndStepMoves()
    {
        var b = body;
        if (b == null)
        {
            return;
        }
        if (clearVelocityAfterStep)
        {
            clearVelocityAfterStep = false;
            b.Velocity = default;
        }
        if (clearAngularAfterStep)
        {
            clearAngularAfterStep = false;
            b.AngularVelocity = default;
        }
    }

    /// <summary>After a step: moves the transform to where the world put the body, if it is awake.</summary>
    internal void TakeStepPose()
    {
        var b = body;
        if (b == null || !b.IsActive || b.MotionType == Jitter2.Dynamics.MotionType.Static)
        {
            return;
        }
        var p = Conv.ToNumerics(b.Position);
        var q = Conv.ToNumerics(b.Orientation);
        if (!Mathf.IsFinite(p) || !Mathf.IsFinite(q))
        {
            return;
        }
        var t = transform;
        t.SetWorldPoseFromPhysics(p - Vector3.Transform(com, q), q);
        syncedPoseVersion = t.poseVersion;
    }

    private static MotionAxes ToAxes(RigidBodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
