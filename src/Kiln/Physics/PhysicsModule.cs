using System;
using System.Collections.Generic;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kiln.Physics;

/// <summary>
/// Owns the physics world: keeps bodies and transforms in step, steps the world once per fixed step and then
/// calls the collision and trigger callbacks on the main thread. A fixed step is: bring the world up to date
/// with the components (<see cref="Flush"/>, in PhysicsModule.Sync.cs), step the library world, write the moved
/// bodies back to their transforms, tell the objects about new contacts (<see cref="ContactReports"/>), then
/// about triggers entered and left (<see cref="TriggerOverlaps"/>). Ray casts are in PhysicsModule.Queries.cs.
/// A step's own work scales with what changed and what is awake, not with the number of bodies: a body is handed
/// its settings and pose only when one of them changed (a setting set, its transform moved, a move asked for), only
/// awake bodies are written back to their transforms, and only triggers are looked up, so bodies at rest cost the
/// step nothing beyond what the library itself spends on them.
/// </summary>
public sealed partial class PhysicsModule : EngineModule, IBroadPhaseFilter
{
    private static readonly EngineValue<PhysicsModule?> Live = new(null);

    private readonly World world;
    private readonly List<RigidBody> bodies = new(64);
    private readonly List<Collider> colliders = new(64);
    // Registered colliders that are triggers, in the order they registered (the order of `colliders`).
    private readonly List<Collider> triggerColliders = new(16);
    // Bodies to hand their settings and pose at the next step, and transforms that moved since it (see Flush).
    private readonly List<RigidBody> pushes = new(64);
    private readonly List<Transform> movedTransforms = new(64);
    private readonly List<Collider> movedStatics = new(16);
    // Bodies whose one-step kinematic move ends after the next step.
    private readonly List<RigidBody> endMoves = new(8);
    // The bodies the library holds awake, in the order they joined: the ones written back after a step. Made again
    // only when that set changes (awakeRound tells which bodies were counted in the current list).
    private readonly List<RigidBody> awake = new(64);
    private int awakeRoundNumber;
    private bool awakeStale = true;
    private long joinCounter;
    private float pushedDt = float.NaN;
    // Made with the module, so that the first sort in play allocates nothing.
    private readonly Comparison<RigidBody> bodiesByJoinOrder = static (a, b) => a.joinOrder.CompareTo(b.joinOrder);
    private readonly Comparison<Collider> collidersByJoinOrder = static (a, b) => a.joinOrder.CompareTo(b.joinOrder);
    private readonly ContactReports contacts = new();
    private readonly TriggerOverlaps triggers = new();
    private readonly LibraryPools pools;
    private bool structureDirty;
    // Bodies came or went since the library's pools were last sized for them.
    private bool poolsDue;
    private float lastDt = 1f / 60f;

    public PhysicsModule()
    {
        world = new World();
        world.SolveMode = SolveMode.Deterministic;
        world.BroadPhaseFilter = this;
        pools = new LibraryPools(world);
        rayPre = RayPre;
    }

    protected internal override void OnAdded(Engine engine) => Live.Value = this;

    /// <summary>The module of the running engine, created on first use.</summary>
    public static PhysicsModule Current => Engine.Current.GetModule<PhysicsModule>();

    internal static PhysicsModule? CurrentOrNull => Engine.CurrentOrNull?.FindModule<PhysicsModule>();

    /// <summary>A transform that a body or a static collider follows moved (other than by the step's own write-back).</summary>
    internal static void TransformMoved(Transform t)
    {
        var m = Live.Value;
        if (m != null && !t.physicsMoveQueued)
        {
            t.physicsMoveQueued = true;
            m.movedTransforms.Add(t);
        }
    }

    /// <summary>The body is handed its settings and pose at the next step (or query).</summary>
    internal void QueuePush(RigidBody rb)
    {
        if (!rb.pushQueued)
        {
            rb.pushQueued = true;
            pushes.Add(rb);
        }
    }

    /// <summary>The library world, for benchmarks and diagnostics.</summary>
    internal World World => world;

    public int BodyCount => bodies.Count;

    /// <summary>Whether the library's contact pools are sized ahead of play (see <see cref="LibraryPools"/>); off
    /// only to show that they change nothing of the simulation.</summary>
    internal bool ReservesLibraryPools { get; set; } = true;

    private long worldStepTicks;

    /// <summary>Real seconds spent inside the library's own step since the module was made: what the engine's
    /// overhead around it is measured against.</summary>
    public double WorldStepSeconds => WallClock.SecondsBetween(0, worldStepTicks);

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
        rb.Bind(b);
        rb.joinOrder = ++joinCounter;
        rb.transform.physicsWatched = true;
        bodies.Add(rb);
        QueuePush(rb);
        awakeStale = true;
        structureDirty = true;
        poolsDue = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        var b = rb.body;
        if (b == null)
        {
            return;
        }
        contacts.Forget(rb.sceneObject);
        world.Remove(b);
        rb.Unbind();
        bodies.Remove(rb);
        awakeStale = true;
        structureDirty = true;
        poolsDue = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.registered)
        {
            return;
        }
        c.registered = true;
        c.joinOrder = ++joinCounter;
        colliders.Add(c);
        if (c.isTrigger)
        {
            triggerColliders.Add(c);
        }
        structureDirty = true;
        poolsDue = true;
    }

    /// <summary>A registered collider became a trigger or stopped being one: the trigger scan follows at the next step.</summary>
    internal void TriggerChanged(Collider c)
    {
        if (!c.registered)
        {
            return;
        }
        int at = triggerColliders.IndexOf(c);
        if (c.isTrigger && at < 0)
        {
            int i = triggerColliders.Count;
            while (i > 0 && triggerColliders[i - 1].joinOrder > c.joinOrder)
            {
                i--;
            }
            triggerColliders.Insert(i, c);
        }
        else if (!c.isTrigger && at >= 0)
        {
            triggerColliders.RemoveAt(at);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered)
        {
            return;
        }
        c.registered = false;
        colliders.Remove(c);
        triggerColliders.Remove(c);
        Detach(c);
        structureDirty = true;
        poolsDue = true;
    }

    private void Detach(Collider c)
    {
        if (c.staticBody != null)
        {
            contacts.Forget(c.sceneObject);
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
        if (c.ownerBody != null)
        {
            c.ownerBody.Release(c);
            c.ownerBody = null;
        }
        c.shape = null;
    }

    private void Subscribe(JBody b)
    {
        b.BeginCollide += arb => contacts.Begin(b, arb);
        b.EndCollide += arb => contacts.End(b, arb);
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
        if (stepParts != null)
        {
            stepParts.started = WallClock.Timestamp;
        }
        Flush(dt);
        if (poolsDue && ReservesLibraryPools)
        {
            poolsDue = false;
            pools.Reserve(bodies.Count);
        }
        var g = Physics.Gravity;
        if (Mathf.IsFinite(g))
        {
            world.Gravity = Conv.ToJ(g);
        }
        long before = WallClock.Timestamp;
        world.Step(dt, Physics.Multithreaded);
        long stepped = WallClock.Timestamp;
        worldStepTicks += stepped - before;
        for (int i = 0; i < endMoves.Count; i++)
        {
            endMoves[i].EndStepMoves();
        }
        endMoves.Clear();
        RefreshAwake();
        var p = Parts;
        if (p == null)
        {
            for (int i = 0; i < awake.Count; i++)
            {
                awake[i].TakeStepPose();
            }
            contacts.Dispatch();
            triggers.Update(world, triggerColliders);
            return;
        }
        long awakeKnown = WallClock.Timestamp;
        for (int i = 0; i < awake.Count; i++)
        {
            awake[i].TakeStepPose();
        }
        long written = WallClock.Timestamp;
        contacts.Dispatch();
        long dispatched = WallClock.Timestamp;
        triggers.Update(world, triggerColliders);
        long scanned = WallClock.Timestamp;
        p.Steps++;
        p.Sync += before - p.started;
        p.Library += stepped - before;
        p.Callbacks += contacts.TakeCallbackTicks();
        p.Awake += awakeKnown - stepped;
        p.WriteBack += written - awakeKnown;
        p.Dispatch += dispatched - written;
        p.Triggers += scanned - dispatched;
    }

    /// <summary>
    /// Where the real time of the fixed steps goes, part by part, while the benchmarks ask (<see cref="Parts"/> set):
    /// the sync before the step, the library's step (our contact callbacks inside it counted on their own too), the
    /// list of awake bodies, the write-back of their poses, the contact reports and the trigger scan. Readings of the
    /// clock only while it is set; without it the step reads the clock twice, for <see cref="WorldStepSeconds"/>.
    /// </summary>
    internal sealed class StepParts
    {
        internal long started;
        public long Steps;
        public long Sync;
        public long Library;
        public long Callbacks;
        public long Awake;
        public long WriteBack;
        public long Dispatch;
        public long Triggers;
    }

    private StepParts? stepParts;

    /// <summary>Set to time each part of the steps that follow (benchmarks only); null leaves the step as it is.</summary>
    internal StepParts? Parts
    {
        get => stepParts;
        set
        {
            stepParts = value;
            contacts.TimesCallbacks = value != null;
        }
    }

    /// <summary>
    /// Makes <see cref="awake"/> the bodies the library now holds awake, in the order they joined the world. The
    /// library's active set is walked every step (it is what the step simulated); the list is sorted again only when
    /// that set changed, which a body falling asleep, waking, joining or leaving does.
    /// </summary>
    private void RefreshAwake()
    {
        var active = world.RigidBodies.Active;
        if (!awakeStale && active.Length == awake.Count)
        {
            bool same = true;
            for (int i = 0; i < active.Length; i++)
            {
                if (active[i].Tag is not RigidBody rb || rb.awakeRound != awakeRoundNumber)
                {
                    same = false;
                    break;
                }
            }
            if (same)
            {
                return;
            }
        }
        awakeStale = false;
        awakeRoundNumber++;
        awake.Clear();
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is RigidBody rb && rb.body == active[i])
            {
                rb.awakeRound = awakeRoundNumber;
                awake.Add(rb);
            }
        }
        if (awake.Count > 1)
        {
            awake.Sort(bodiesByJoinOrder);
        }
    }
}
