using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kiln.Physics;

/// <summary>
/// Owns the physics world: keeps bodies and transforms in step, steps the world once per fixed step and then
/// calls the collision and trigger callbacks on the main thread.
/// </summary>
public sealed class PhysicsModule : EngineModule, IBroadPhaseFilter
{
    private readonly World world;
    private readonly List<RigidBody> bodies = new(64);
    private readonly List<Collider> colliders = new(64);
    private readonly Dictionary<PairKey, int> touching = new(64);
    private readonly List<ContactEvent> events = new(32);
    private readonly List<PairKey> purge = new(8);
    private Dictionary<PairKey, TriggerPair> triggerPairs = new(32);
    private Dictionary<PairKey, TriggerPair> previousPairs = new(32);
    private readonly List<TriggerPair> enters = new(16);
    private readonly List<TriggerPair> exits = new(16);
    private readonly List<IDynamicTreeProxy> hits = new(32);
    private readonly DynamicTree.RayCastFilterPre rayPre;
    // What the two objects of a contact are told; filled again for every contact (see Collision).
    private readonly Collision toFirst = new();
    private readonly Collision toSecond = new();
    private bool structureDirty;
    private int rayMask;
    private bool rayTriggers;
    private float lastDt = 1f / 60f;

    public PhysicsModule()
    {
        world = new World();
        world.SolveMode = SolveMode.Deterministic;
        world.BroadPhaseFilter = this;
        rayPre = RayPre;
    }

    /// <summary>The module of the running engine, created on first use.</summary>
    public static PhysicsModule Current => Engine.Current.GetModule<PhysicsModule>();

    internal static PhysicsModule? CurrentOrNull => Engine.CurrentOrNull?.FindModule<PhysicsModule>();

    /// <summary>The library world, for benchmarks and diagnostics.</summary>
    internal World World => world;

    public int BodyCount => bodies.Count;

    // ------------------------------------------------------------ registration

    internal void AddBody(RigidBody rb)
    {
        if (rb.body != null)
        {
            return;
        }
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.Position = Conv.ToJ(rb.transform.position);
        b.Orientation = Conv.ToJ(rb.transform.rotation);
        Subscribe(b);
        rb.body = b;
        rb.shapesDirty = true;
        rb.appliedMass = float.NaN;
        rb.appliedConstraints = (RigidBodyConstraints)(-1);
        rb.appliedKinematic = null;
        rb.syncedPoseVersion = -1;
        bodies.Add(rb);
        structureDirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        var b = rb.body;
        if (b == null)
        {
            return;
        }
        PurgePairs(rb.sceneObject);
        world.Remove(b);
        rb.body = null;
        foreach (var c in rb.colliders)
        {
            c.ownerBody = null;
            c.shape = null;
        }
        rb.colliders.Clear();
        bodies.Remove(rb);
        structureDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.registered)
        {
            return;
        }
        c.registered = true;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered)
        {
            return;
        }
        c.registered = false;
        colliders.Remove(c);
        Detach(c);
        structureDirty = true;
    }

    private void Detach(Collider c)
    {
        if (c.staticBody != null)
        {
            PurgePairs(c.sceneObject);
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
        if (c.ownerBody != null)
        {
            c.ownerBody.colliders.Remove(c);
            c.ownerBody.shapesDirty = true;
            c.ownerBody = null;
        }
        c.shape = null;
    }

    private void Subscribe(JBody b)
    {
        b.BeginCollide += arb => OnBeginCollide(b, arb);
        b.EndCollide += arb => OnEndCollide(b, arb);
    }

    internal void ClearContacts()
    {
        foreach (var rb in bodies)
        {
            rb.body?.ClearContactCache();
        }
        foreach (var c in colliders)
        {
            c.staticBody?.ClearContactCache();
        }
    }

    internal void ForceSleep(RigidBody rb)
    {
        var b = rb.body;
        if (b == null)
        {
            return;
        }
        if (b.MotionType == MotionType.Dynamic)
        {
            world.ForceSleepIsland(b.Island);
        }
        else
        {
            b.SetActivationState(false);
        }
    }

    // ------------------------------------------------------------ step

    public override void OnFixedStep(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }
        lastDt = dt;
        Flush(dt);
        var g = Physics.Gravity;
        if (Mathf.IsFinite(g))
        {
            world.Gravity = Conv.ToJ(g);
        }
        world.Step(dt, Physics.Multithreaded);
        WriteBack();
        DispatchCollisions();
        UpdateTriggers();
    }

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
                if (desired != c.ownerBody || (desired == null && c.staticBody == null && c.shape == null))
                {
                    Detach(c);
                    if (desired != null)
                    {
                        desired.colliders.Add(c);
                        c.ownerBody = desired;
                        desired.shapesDirty = true;
                    }
                    else
                    {
                        CreateStatic(c);
                    }
                }
            }
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var sb = c.staticBody;
            if (sb != null && c.syncedPoseVersion != c.transform.poseVersion)
            {
                c.syncedPoseVersion = c.transform.poseVersion;
                sb.Position = Conv.ToJ(c.transform.position);
                sb.Orientation = Conv.ToJ(c.transform.rotation);
            }
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.shapesDirty)
            {
                Rebuild(rb);
            }
            Apply(rb, dt);
        }
    }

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

    private KilnShape? BuildShape(Collider c, Vector3 framePos, Quaternion frameRot)
    {
        var t = c.transform;
        var inner = c.CreateShape(t.lossyScale, out var problem);
        if (inner == null)
        {
            if (!c.reportedBad)
            {
                c.reportedBad = true;
                Log.Error($"{c.GetType().Name} on \"{c.name}\": {problem}; the collider is left out of the physics world");
            }
            return null;
        }
        c.reportedBad = false;
        var inv = Quaternion.Inverse(frameRot);
        var offset = Vector3.Transform(t.TransformPoint(c.center) - framePos, inv);
        var orient = Quaternion.Normalize(inv * t.rotation * c.ShapeRotation);
        var m = JMatrix.CreateFromQuaternion(Conv.ToJ(orient));
        return new KilnShape(c, inner, Conv.ToJ(offset), m);
    }

    private void CreateStatic(Collider c)
    {
        var t = c.transform;
        var shape = BuildShape(c, t.position, t.rotation);
        if (shape == null)
        {
            return;
        }
        var sb = world.CreateRigidBody();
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
    }

    private void Rebuild(RigidBody rb)
    {
        rb.shapesDirty = false;
        var b = rb.body!;
        PurgePairs(rb.sceneObject);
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
            Vector3 sum = Vector3.Zero;
            float vol = 0f;
            foreach (var c in rb.colliders)
            {
                float v = c.isTrigger ? 0f : c.Volume(c.transform.lossyScale);
                if (!(v > 0f) || !float.IsFinite(v))
                {
                    continue;
                }
                sum += v * Vector3.Transform(c.transform.TransformPoint(c.center) - pos, inv);
                vol += v;
            }
            com = vol > 0f ? sum / vol : Vector3.Zero;
        }
        rb.com = com;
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
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            friction = Math.Max(friction, c.friction);
            bounce = Math.Max(bounce, c.bounciness);
            added++;
        }
        b.Friction = added > 0 ? friction : 0.2f;
        b.Restitution = Math.Clamp(bounce, 0f, 1f);
        b.Position = Conv.ToJ(bodyPos);
        b.Orientation = Conv.ToJ(rot);
        rb.syncedPoseVersion = t.poseVersion;
        rb.appliedMass = float.NaN;
    }

    /// <summary>Applies mass, kinematic flag, constraints and gravity at once (code may change them just before an impulse).</summary>
    internal static void ApplyFlags(RigidBody rb)
    {
        var b = rb.body!;
        if (rb.mass != rb.appliedMass)
        {
            if (float.IsFinite(rb.mass) && rb.mass > 0f)
            {
                if (b.Shapes.Count > 0)
                {
                    b.SetMassInertia(rb.mass);
                }
                else
                {
                    b.SetMassInertia(JSymmetricMatrix.Identity, rb.mass);
                }
                rb.appliedMass = rb.mass;
                rb.reportedBadMass = null;
            }
            else if (rb.reportedBadMass is not float reported || !rb.mass.Equals(reported))
            {
                rb.reportedBadMass = rb.mass;
                Log.Error($"RigidBody on \"{rb.name}\": mass {rb.mass} must be above zero; kept {(float.IsNaN(rb.appliedMass) ? b.Mass : rb.appliedMass)}");
            }
        }
        if (rb.isKinematic != rb.appliedKinematic)
        {
            rb.appliedKinematic = rb.isKinematic;
            b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            b.SetActivationState(true);
        }
        if (rb.constraints != rb.appliedConstraints)
        {
            rb.appliedConstraints = rb.constraints;
            b.AllowedMotion = ToAxes(rb.constraints);
        }
        b.AffectedByGravity = rb.useGravity;
    }

    private static void Apply(RigidBody rb, float dt)
    {
        var b = rb.body!;
        ApplyFlags(rb);
        if (rb.drag != rb.appliedDrag || rb.angularDrag != rb.appliedAngularDrag || dt != rb.dampingDt)
        {
            rb.appliedDrag = rb.drag;
            rb.appliedAngularDrag = rb.angularDrag;
            rb.dampingDt = dt;
            float lin = float.IsFinite(rb.drag) && rb.drag > 0f ? 1f - MathF.Exp(-rb.drag * dt) : 0f;
            float ang = float.IsFinite(rb.angularDrag) && rb.angularDrag > 0f ? 1f - MathF.Exp(-rb.angularDrag * dt) : 0f;
            b.Damping = (lin, ang);
        }
        var t = rb.transform;
        if (rb.syncedPoseVersion != t.poseVersion)
        {
            rb.syncedPoseVersion = t.poseVersion;
            var rot = t.rotation;
            b.Position = Conv.ToJ(t.position + Vector3.Transform(rb.com, rot));
            b.Orientation = Conv.ToJ(rot);
            b.SetActivationState(true);
        }
        if (rb.hasMoveTarget)
        {
            rb.hasMoveTarget = false;
            if (rb.isKinematic)
            {
                b.Velocity = Conv.ToJ((rb.moveTarget - t.position) / dt);
                rb.clearVelocityAfterStep = true;
                b.SetActivationState(true);
            }
        }
        if (rb.hasRotateTarget)
        {
            rb.hasRotateTarget = false;
            if (rb.isKinematic)
            {
                var delta = Quaternion.Normalize(rb.rotateTarget * Quaternion.Inverse(t.rotation));
                if (delta.W < 0f)
                {
                    delta = -delta;
                }
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                float s = MathF.Sqrt(Math.Max(1f - delta.W * delta.W, 0f));
                var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
                b.AngularVelocity = Conv.ToJ(axis * (angle / dt));
                rb.clearAngularAfterStep = true;
                b.SetActivationState(true);
            }
        }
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

    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.clearVelocityAfterStep)
            {
                rb.clearVelocityAfterStep = false;
                b.Velocity = default;
            }
            if (rb.clearAngularAfterStep)
            {
                rb.clearAngularAfterStep = false;
                b.AngularVelocity = default;
            }
            if (!b.IsActive || b.MotionType == MotionType.Static)
            {
                continue;
            }
            var p = Conv.ToNumerics(b.Position);
            var q = Conv.ToNumerics(b.Orientation);
            if (!Mathf.IsFinite(p) || !Mathf.IsFinite(q))
            {
                continue;
            }
            var t = rb.transform;
            t.SetWorldPoseFromPhysics(p - Vector3.Transform(rb.com, q), q);
            rb.syncedPoseVersion = t.poseVersion;
        }
    }

    // ------------------------------------------------------------ filters and queries

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is KilnShape a && proxyB is KilnShape b)
        {
            if (a.isTrigger || b.isTrigger)
            {
                return false;
            }
            return Physics.LayersCollide(a.collider.sceneObject.layer, b.collider.sceneObject.layer);
        }
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is KilnShape s && (rayTriggers || !s.isTrigger) && s.collider.registered && (rayMask & (1 << s.collider.sceneObject.layer)) != 0;

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers)
    {
        hit = default;
        if (!Mathf.IsFinite(ray.origin) || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }
        Flush(lastDt);
        rayMask = layerMask;
        rayTriggers = includeTriggers;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = world.DynamicTree.RayCast(Conv.ToJ(ray.origin), Conv.ToJ(ray.direction), max, rayPre, null, out var proxy, out var normal, out var lambda);
        if (!found || proxy is not KilnShape s || lambda > maxDistance)
        {
            return false;
        }
        var n = Conv.ToNumerics(normal);
        float len = n.Length();
        hit.collider = s.collider;
        hit.distance = lambda;
        hit.point = ray.GetPoint(lambda);
        hit.normal = len > 1e-9f ? n / len : -ray.direction;
        return true;
    }

    // ------------------------------------------------------------ collisions

    private static SceneObject? Attached(JBody b) => b.Tag switch
    {
        RigidBody rb => rb.sceneObject,
        Collider c => c.attachedObject,
        _ => null,
    };

    private void OnBeginCollide(JBody self, Arbiter arb)
    {
        if (arb.Body1 != self)
        {
            return;
        }
        var o1 = Attached(arb.Body1);
        var o2 = Attached(arb.Body2);
        if (o1 == null || o2 == null || o1 == o2)
        {
            return;
        }
        var key = new PairKey(o1, o2);
        touching.TryGetValue(key, out int n);
        touching[key] = n + 1;
        if (n > 0)
        {
            return;
        }
        ref var data = ref arb.Handle.Data;
        var e = new ContactEvent { body1 = arb.Body1, body2 = arb.Body2, object1 = o1, object2 = o2 };
        uint mask = data.UsageMask;
        bool first = true;
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0)
            {
                continue;
            }
            ref var c = ref ContactAt(ref data, i);
            var r1 = c.RelativePosition1;
            var point = Conv.ToNumerics(arb.Body1.Position + r1);
            var normal = Conv.ToNumerics(c.Normal);
            if (first)
            {
                first = false;
                var r2 = c.RelativePosition2;
                var b1 = arb.Body1;
                var b2 = arb.Body2;
                var v1 = b1.Velocity + JVector.Cross(b1.AngularVelocity, r1);
                var v2 = b2.Velocity + JVector.Cross(b2.AngularVelocity, r2);
                e.relative = Conv.ToNumerics(v2 - v1);
            }
            e.Add(point, normal);
        }
        events.Add(e);
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private void OnEndCollide(JBody self, Arbiter arb)
    {
        if (arb.Body1 != self)
        {
            return;
        }
        var o1 = Attached(arb.Body1);
        var o2 = Attached(arb.Body2);
        if (o1 == null || o2 == null)
        {
            return;
        }
        var key = new PairKey(o1, o2);
        if (touching.TryGetValue(key, out int n))
        {
            if (n <= 1)
            {
                touching.Remove(key);
            }
            else
            {
                touching[key] = n - 1;
            }
        }
    }

    private void PurgePairs(SceneObject so)
    {
        if (touching.Count == 0)
        {
            return;
        }
        purge.Clear();
        foreach (var k in touching.Keys)
        {
            if (k.a == so || k.b == so)
            {
                purge.Add(k);
            }
        }
        foreach (var k in purge)
        {
            touching.Remove(k);
        }
        purge.Clear();
    }

    private void DispatchCollisions()
    {
        if (events.Count == 0)
        {
            return;
        }
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!e.object1.activeInHierarchy || !e.object2.activeInHierarchy)
            {
                continue;
            }
            Describe(toFirst, e, e.body2, e.object2, e.relative, -1f);
            Describe(toSecond, e, e.body1, e.object1, -e.relative, 1f);
            Send(e.object1, toFirst);
            Send(e.object2, toSecond);
        }
        events.Clear();
        // The reports must not keep the last objects alive once they are destroyed.
        toFirst.Forget();
        toSecond.Forget();
    }

    private static void Describe(Collision col, in ContactEvent e, JBody other, SceneObject otherObject, Vector3 relative, float normalSign)
    {
        col.sceneObject = otherObject;
        col.relativeVelocity = relative;
        col.rigidBody = null;
        col.collider = null!;
        col.contacts.Clear();
        switch (other.Tag)
        {
            case RigidBody rb:
                col.rigidBody = rb;
                col.collider = rb.colliders.Count > 0 ? rb.colliders[0] : null!;
                break;
            case Collider c:
                col.collider = c;
                break;
        }
        for (int i = 0; i < e.count; i++)
        {
            var (p, n) = e.Get(i);
            col.contacts.Add(new ContactPoint(p, n * normalSign));
        }
    }

    private static void Send(SceneObject so, Collision col)
    {
        var list = so.components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.enabledState || c.destroyed)
            {
                continue;
            }
            try
            {
                c.OnCollisionEnter(col);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"OnCollisionEnter of {c.GetType().Name} on \"{so.name}\"");
            }
        }
    }

    // ------------------------------------------------------------ triggers

    private void UpdateTriggers()
    {
        (previousPairs, triggerPairs) = (triggerPairs, previousPairs);
        triggerPairs.Clear();
        var tree = world.DynamicTree;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var ts = c.shape;
            if (!c.isTrigger || ts == null)
            {
                continue;
            }
            var tb = ts.RigidBody;
            if (tb == null)
            {
                continue;
            }
            hits.Clear();
            var box = ts.WorldBoundingBox;
            tree.Query(hits, box);
            for (int h = 0; h < hits.Count; h++)
            {
                if (hits[h] is not KilnShape s || s == ts || s.isTrigger)
                {
                    continue;
                }
                var ob = s.RigidBody;
                if (ob == null || ob == tb || (ob.MotionType == MotionType.Static && tb.MotionType == MotionType.Static))
                {
                    continue;
                }
                if (!Physics.LayersCollide(c.sceneObject.layer, s.collider.sceneObject.layer))
                {
                    continue;
                }
                var tObj = c.attachedObject;
                var oObj = s.collider.attachedObject;
                if (tObj == oObj)
                {
                    continue;
                }
                var key = new PairKey(tObj, oObj);
                if (triggerPairs.ContainsKey(key))
                {
                    continue;
                }
                var oriA = tb.Orientation;
                var oriB = ob.Orientation;
                var posA = tb.Position;
                var posB = ob.Position;
                if (NarrowPhase.Overlap(ts, s, oriA, oriB, posA, posB))
                {
                    triggerPairs[key] = new TriggerPair(c, s.collider);
                }
            }
        }
        hits.Clear();
        enters.Clear();
        exits.Clear();
        foreach (var kv in triggerPairs)
        {
            if (!previousPairs.ContainsKey(kv.Key))
            {
                enters.Add(kv.Value);
            }
        }
        foreach (var kv in previousPairs)
        {
            if (!triggerPairs.ContainsKey(kv.Key))
            {
                exits.Add(kv.Value);
            }
        }
        for (int i = 0; i < exits.Count; i++)
        {
            var p = exits[i];
            SendTrigger(p.trigger.attachedObject, p.other, false);
            SendTrigger(p.other.attachedObject, p.trigger, false);
        }
        for (int i = 0; i < enters.Count; i++)
        {
            var p = enters[i];
            SendTrigger(p.trigger.attachedObject, p.other, true);
            SendTrigger(p.other.attachedObject, p.trigger, true);
        }
        enters.Clear();
        exits.Clear();
    }

    private static void SendTrigger(SceneObject so, Collider other, bool enter)
    {
        if (so.destroyed)
        {
            return;
        }
        var list = so.components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.enabledState || c.destroyed)
            {
                continue;
            }
            try
            {
                if (enter)
                {
                    c.OnTriggerEnter(other);
                }
                else
                {
                    c.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {c.GetType().Name} on \"{so.name}\"");
            }
        }
    }

    // ------------------------------------------------------------ records

    private readonly struct PairKey : IEquatable<PairKey>
    {
        public PairKey(SceneObject a, SceneObject b)
        {
            this.a = a;
            this.b = b;
        }

        public readonly SceneObject a;
        public readonly SceneObject b;

        public bool Equals(PairKey o) => (ReferenceEquals(a, o.a) && ReferenceEquals(b, o.b)) || (ReferenceEquals(a, o.b) && ReferenceEquals(b, o.a));

        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);

        public override int GetHashCode() => RuntimeHelpers.GetHashCode(a) ^ RuntimeHelpers.GetHashCode(b);
    }

    private readonly record struct TriggerPair(Collider trigger, Collider other);

    private struct ContactEvent
    {
        public JBody body1;
        public JBody body2;
        public SceneObject object1;
        public SceneObject object2;
        public Vector3 relative;
        public int count;
        private Vector3 p0, p1, p2, p3, n0, n1, n2, n3;

        public void Add(Vector3 p, Vector3 n)
        {
            switch (count)
            {
                case 0: p0 = p; n0 = n; break;
                case 1: p1 = p; n1 = n; break;
                case 2: p2 = p; n2 = n; break;
                case 3: p3 = p; n3 = n; break;
                default: return;
            }
            count++;
        }

        public readonly (Vector3, Vector3) Get(int i) => i switch
        {
            0 => (p0, n0),
            1 => (p1, n1),
            2 => (p2, n2),
            _ => (p3, n3),
        };
    }
}
