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
/// </summary>
public sealed partial class PhysicsModule : EngineModule, IBroadPhaseFilter
{
    private readonly World world;
    private readonly List<RigidBody> bodies = new(64);
    private readonly List<Collider> colliders = new(64);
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

    /// <summary>The module of the running engine, created on first use.</summary>
    public static PhysicsModule Current => Engine.Current.GetModule<PhysicsModule>();

    internal static PhysicsModule? CurrentOrNull => Engine.CurrentOrNull?.FindModule<PhysicsModule>();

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
        bodies.Add(rb);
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
        colliders.Add(c);
        structureDirty = true;
        poolsDue = true;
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
        worldStepTicks += WallClock.Timestamp - before;
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].TakeStepResult();
        }
        contacts.Dispatch();
        triggers.Update(world, colliders);
    }
}
