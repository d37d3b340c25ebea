/*
 * Flush carries component changes into the library world in a fixed order: ownership of colliders
 * first, then static colliders that moved, then the queued bodies. Each collider belongs to the
 * nearest body above it, or gets a static library body of its own. Work arrives through queues
 * whose members carry a flag against being queued twice, and Flush clears flag and queue together.
 * Rebuild and CreateStatic both place shapes through BuildShape, which expresses a collider in the
 * frame of the body that will hold it.
 */
using System;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kiln.Physics;

// Bringing the library world up to date with the components before a step or a query: which body each collider
// belongs to, the shapes of bodies whose colliders changed, static colliders that moved, and each body's settings.
public sealed partial class PhysicsModule
{
    /// <summary>Brings the world up to date with components and transforms changed since the last step.</summary>
    internal void Flush(float dt)
    {
        if (structureDirty)
        {
            structureDirty = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                var desired = FindOwner(c);
                // The second half catches a collider that has no owner and nothing in the world
                // yet: a new one, or one whose shape was refused earlier and is tried again here.
                if (desired != c.ownerBody || (desired == null && c.staticBody == null && c.shape == null))
                {
                    Detach(c);
                    if (desired != null)
                    {
                        desired.Adopt(c);
                        c.ownerBody = desired;
                    }
                    else
                    {
                        CreateStatic(c);
                    }
                }
            }
        }
        // Fills movedStatics and adds to pushes, so it has to run before either is read.
        TakeMovedTransforms();
        if (movedStatics.Count > 0)
        {
            if (movedStatics.Count > 1)
            {
                // Sorted so the library gets the moves in join order, whatever order the
                // transforms moved in.
                movedStatics.Sort(collidersByJoinOrder);
            }
            for (int i = 0; i < movedStatics.Count; i++)
            {
                var c = movedStatics[i];
                // Cleared even if the move is skipped below, or this collider could not be queued
                // again.
                c.staticMoveQueued = false;
                var sb = c.staticBody;
                // The collider may have lost its static body since it was queued, and an equal
                // pose version means the body already stands there, as when CreateStatic has just
                // placed it.
                if (sb != null && c.registered && c.transform.poseVersion is int pose && c.syncedPoseVersion != pose)
                {
                    c.syncedPoseVersion = pose;
                    sb.Position = Conv.ToJ(c.transform.position);
                    sb.Orientation = Conv.ToJ(c.transform.rotation);
                }
            }
            movedStatics.Clear();
        }
        if (dt != pushedDt)
        {
            // A new step length changes every body's damping.
            pushedDt = dt;
            for (int i = 0; i < bodies.Count; i++)
            {
                QueuePush(bodies[i]);
            }
        }
        if (pushes.Count == 0)
        {
            return;
        }
        // In the order the bodies joined, as a pass over all of them would hand their changes to the library.
        if (pushes.Count > 1)
        {
            pushes.Sort(bodiesByJoinOrder);
        }
        for (int i = 0; i < pushes.Count; i++)
        {
            var rb = pushes[i];
            rb.pushQueued = false;
            if (rb.body == null)
            {
                continue;
            }
            if (rb.TakeShapesDirty())
            {
                // Comes before PushToBody, so the component already has its new centre of mass
                // when its settings are pushed.
                Rebuild(rb);
            }
            rb.PushToBody(dt);
            if (rb.EndsMoveAfterStep)
            {
                endMoves.Add(rb);
            }
        }
        pushes.Clear();
    }

    /// <summary>Turns the transforms that moved into the bodies and static colliders that follow them.</summary>
    private void TakeMovedTransforms()
    {
        for (int i = 0; i < movedTransforms.Count; i++)
        {
            var t = movedTransforms[i];
            t.physicsMoveQueued = false;
            var so = t.sceneObject;
            // Looks at the components of the moved object itself; its children are not walked
            // here.
            for (int k = 0; k < so.ComponentCount; k++)
            {
                switch (so.GetComponentAt(k))
                {
                    case RigidBody rb when rb.body != null:
                        QueuePush(rb);
                        break;
                    case Collider c when c.staticBody != null && !c.staticMoveQueued:
                        c.staticMoveQueued = true;
                        movedStatics.Add(c);
                        break;
                }
            }
        }
        movedTransforms.Clear();
    }

    /// <summary>
    /// Climbs from the collider's own object to the root and takes the first RigidBody that has a
    /// library body; one without is passed over, so a body higher up can still own the collider.
    /// Null means the collider stands as a static.
    /// </summary>
    private static RigidBody? FindOwner(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.sceneObject.GetComponent<RigidBody>();
            if (rb != null && rb.body != null)
            {
                return rb;
            }
        }
        return null;
    }

    private static RigidBodyShape? BuildShape(Collider c, Vector3 framePos, Quaternion frameRot)
    {
        var t = c.transform;
        var inner = c.CreateShape(t.lossyScale, out var problem);
        if (inner == null)
        {
            // Logged once per bad spell: the flag is reset when a shape succeeds, so a later
            // failure is logged again.
            if (!c.reportedBad)
            {
                c.reportedBad = true;
                Log.Error($"{c.GetType().Name} on \"{c.name}\": {problem}; the collider is left out of the physics world");
            }
            return null;
        }
        c.reportedBad = false;
        var inv = Quaternion.Inverse(frameRot);
        // The collider's centre as seen from the body. With the frame at (1, 0, 0) and the centre
        // at (1, 2, 0), the offset is (0, 2, 0); if the frame is also turned 90 degrees about z,
        // it is (2, 0, 0).
        var offset = Vector3.Transform(t.TransformPoint(c.center) - framePos, inv);
        // Read from right to left: the shape's own turn, then the collider's world rotation, then
        // back into the body's frame.
        var orient = Quaternion.Normalize(inv * t.rotation * c.ShapeRotation);
        if (offset == Vector3.Zero && orient == Quaternion.Identity)
        {
            // Placed exactly as the body is: the shape itself, without a transform the step would apply for nothing.
            return inner;
        }
        var m = JMatrix.CreateFromQuaternion(Conv.ToJ(orient));
        return new KilnShape(c, inner, Conv.ToJ(offset), m);
    }

    /// <summary>
    /// A refused shape leaves both shape and staticBody unset, which is what makes Flush try again
    /// at the next structural change.
    /// </summary>
    private void CreateStatic(Collider c)
    {
        var t = c.transform;
        var shape = BuildShape(c, t.position, t.rotation);
        if (shape == null)
        {
            return;
        }
        var sb = world.CreateRigidBody();
        // ContactReports finds the scene object of a contact through this tag.
        sb.Tag = c;
        sb.Position = Conv.ToJ(t.position);
        sb.Orientation = Conv.ToJ(t.rotation);
        sb.AddShape(shape);
        sb.MotionType = MotionType.Static;
        sb.Friction = Math.Max(c.friction, 0f);
        sb.Restitution = Math.Clamp(c.bounciness, 0f, 1f);
        Subscribe(sb);
        c.shape = shape;
        c.staticBody = sb;
        c.syncedPoseVersion = t.poseVersion;
        t.physicsWatched = true;
    }

    /// <summary>Gives a body the shapes of its colliders again, placed about its centre of mass.</summary>
    private void Rebuild(RigidBody rb)
    {
        var b = rb.body!;
        // The old counts belong to shapes about to go. Without this, a pair touching again after
        // the rebuild could start above zero and its first contact would go unreported.
        contacts.Forget(rb.sceneObject);
        b.ClearShapes();
        var t = rb.transform;
        var pos = t.position;
        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        Vector3 com;
        if (rb.HasCustomCom)
        {
            com = rb.CustomCom;
        }
        else
        {
            // Average of the collider centres weighted by volume, in the body's frame. Volumes 1
            // at x = 0 and 3 at x = 4 give 12 / 4 = 3. Triggers weigh nothing.
            Vector3 sum = Vector3.Zero;
            float vol = 0f;
            foreach (var c in rb.colliders)
            {
                float v = c.isTrigger ? 0f : c.Volume(c.transform.lossyScale);
                // Written as a negation so that NaN is skipped too.
                if (!(v > 0f) || !float.IsFinite(v))
                {
                    continue;
                }
                sum += v * Vector3.Transform(c.transform.TransformPoint(c.center) - pos, inv);
                vol += v;
            }
            com = vol > 0f ? sum / vol : Vector3.Zero;
        }
        // The library body sits at the centre of mass, not at the transform's position, so the
        // shapes below are offset from this point.
        var bodyPos = pos + Vector3.Transform(com, rot);
        float friction = 0f;
        float bounce = 0f;
        int added = 0;
        foreach (var c in rb.colliders)
        {
            var s = BuildShape(c, bodyPos, rot);
            c.shape = s;
            if (s == null)
            {
                continue;
            }
            // Preserve keeps the body's mass and inertia as they are while shapes are added one by
            // one.
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            // The body has one friction and one bounce for all its shapes, so the highest value
            // among the colliders that gave a shape wins.
            friction = Math.Max(friction, c.friction);
            bounce = Math.Max(bounce, c.bounciness);
            added++;
        }
        b.Friction = added > 0 ? friction : 0.2f;
        b.Restitution = Math.Clamp(bounce, 0f, 1f);
        b.Position = Conv.ToJ(bodyPos);
        b.Orientation = Conv.ToJ(rot);
        // The component needs the centre of mass to relate its transform to the shifted body, and
        // the pose version tells which pose the body was built from.
        rb.ShapesRebuilt(com, t.poseVersion);
    }
}
