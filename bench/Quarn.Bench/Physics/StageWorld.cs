using System;
using System.Collections.Generic;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kiln.Physics;
using Quarn.Bench.Game;
using Quarn.Bench.Summary;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Quarn.Bench.Physics;

/// <summary>
/// The physics step of the game's own stage world against a raw Jitter2 copy of it: stage 5 as the game builds it
/// (with N extra enemies asleep or kept awake), every body copied into a bare world with the same shapes (made in
/// the same order, so that every contact pairs its bodies the same way round), poses, masses, settings and sleep
/// states, and a broad-phase filter doing what any program on the bare library must (no pairs with a trigger, the
/// game's layer matrix). Ours is the engine's whole fixed step: the transform sync, the
/// library step with our contact callbacks inside it, the write-back, the contact reports and the trigger scan.
/// Before each block the body is launched from its start in both worlds alike, so every block has a body in
/// flight that bounces off walls and enemies. Both worlds take the same steps, so at the end they must agree bit
/// for bit: <see cref="Agreement"/> says whether they do (the copy is only fair if it is the same simulation).
/// </summary>
public sealed class StageWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly StagePlay play;
    private readonly PhysicsModule module;
    private readonly World raw;
    private readonly JBody ourBody;
    private readonly JBody rawBody;
    private readonly JVector start;
    private readonly List<(JBody Ours, JBody Raw)> pairs = new();

    public StageWorld(int extraEnemies, bool awake)
    {
        play = new StagePlay(5, extraEnemies, awake);
        // The stage settles (its enemies asleep unless kept awake).
        play.Host.Step(120);
        module = PhysicsModule.Current;
        var src = module.World;
        ourBody = play.Body.sceneObject.GetComponent<Kiln.Physics.RigidBody>()?.body ?? throw new InvalidOperationException("the body has no physics");
        start = ourBody.Position;
        raw = new World
        {
            SolveMode = src.SolveMode,
            SubstepCount = src.SubstepCount,
            SolverIterations = src.SolverIterations,
            Gravity = src.Gravity,
            AllowDeactivation = src.AllowDeactivation,
            EnableAuxiliaryContactPoints = src.EnableAuxiliaryContactPoints,
        };
        var filter = new RawFilter();
        raw.BroadPhaseFilter = filter;
        var bodies = new List<JBody>();
        foreach (var b in src.RigidBodies)
        {
            if (b != src.NullBody)
            {
                bodies.Add(b);
            }
        }
        // Made in the order of their shapes, so that the copies' shapes are numbered in the same order as the game's:
        // the library orders the two shapes of a pair by that number, and the first is the contact's first body. In the
        // order of the bodies instead (the static floor beside the board is made after its enemies' bodies, but its
        // shape before theirs) every enemy on it touches it the other way round: another simulation, which the
        // library steps 7-10 % faster with 100 or 1,000 of them awake, and not the same to the bit.
        bodies.Sort((a, b) => FirstShape(a) != FirstShape(b) ? FirstShape(a).CompareTo(FirstShape(b)) : a.RigidBodyId.CompareTo(b.RigidBodyId));
        foreach (var b in bodies)
        {
            var c = raw.CreateRigidBody();
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            foreach (var s in b.Shapes)
            {
                var copy = Copy(s);
                c.AddShape(copy, MassInertiaUpdateMode.Preserve);
                if (s is IColliderShape cs)
                {
                    filter.Add(copy, cs.IsTrigger, cs.Collider.sceneObject.layer);
                }
            }
            c.MotionType = b.MotionType;
            if (b.MotionType == MotionType.Dynamic)
            {
                c.SetMassInertia(b.InverseInertia, 1f / b.Mass, setAsInverse: true);
            }
            c.Damping = b.Damping;
            c.Friction = b.Friction;
            c.Restitution = b.Restitution;
            c.DeactivationTime = b.DeactivationTime;
            c.DeactivationThreshold = b.DeactivationThreshold;
            c.AffectedByGravity = b.AffectedByGravity;
            c.AllowedMotion = b.AllowedMotion;
            c.EnableGyroscopicForces = b.EnableGyroscopicForces;
            c.EnableCcd = b.EnableCcd;
            if (b.MotionType != MotionType.Static)
            {
                c.Velocity = b.Velocity;
                c.AngularVelocity = b.AngularVelocity;
            }
            pairs.Add((b, c));
            if (b == ourBody)
            {
                rawBody = c;
            }
        }
        if (rawBody == null)
        {
            throw new InvalidOperationException("the body is not in the world");
        }
        // The same bodies asleep: those the game's world holds at rest sleep in the copy too.
        raw.Step(Dt, false);
        src.Step(Dt, false);
        foreach (var (o, r) in pairs)
        {
            if (!o.IsActive && r.IsActive && r.MotionType == MotionType.Dynamic)
            {
                raw.ForceSleepIsland(r.Island);
            }
        }
        // Both from the same state: the copy's poses and speeds set again after that step.
        foreach (var (o, r) in pairs)
        {
            r.Position = o.Position;
            r.Orientation = o.Orientation;
            if (o.MotionType != MotionType.Static)
            {
                r.Velocity = o.Velocity;
                r.AngularVelocity = o.AngularVelocity;
            }
        }
    }

    public int Bodies => pairs.Count;

    /// <summary>Awake bodies in the game's world and in the copy, between blocks.</summary>
    public (int Ours, int Raw) Awake => (module.World.RigidBodies.ActiveCount, raw.RigidBodies.ActiveCount);

    private static ulong FirstShape(JBody b)
    {
        ulong first = ulong.MaxValue;
        foreach (var s in b.Shapes)
        {
            first = Math.Min(first, s.ShapeId);
        }
        return first;
    }

    private static RigidBodyShape Copy(RigidBodyShape s) => s switch
    {
        TransformedShape t => new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation),
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        CylinderShape c => new CylinderShape(c.Height, c.Radius),
        _ => throw new NotSupportedException("no copy for a " + s.GetType().Name),
    };

    /// <summary>One fixed step of the engine: sync, library step with our callbacks, write-back, reports, trigger scan.</summary>
    public void OursStep() => module.OnFixedStep(Dt);

    public void RawStep() => raw.Step(Dt, false);

    /// <summary>The library's step on the game's world alone, none of the engine's work around it (for the profile).</summary>
    public void OursBareStep() => module.World.Step(Dt, false);

    /// <summary>How many bodies end the run at another place or speed in the copy than in the game's world.</summary>
    public int Agreement()
    {
        int differ = 0;
        foreach (var (o, r) in pairs)
        {
            if (o.Position != r.Position || o.Velocity != r.Velocity || o.Orientation != r.Orientation)
            {
                differ++;
            }
        }
        return differ;
    }

    /// <summary>Interleaved blocks of <paramref name="steps"/>: each block starts with a fresh launch in its own world.</summary>
    public Interleaved.Result Compare(int steps, int blocks)
    {
        WarmUp();
        // Each side gets the launch before its own block; both worlds see the same launches in the same order.
        var launch = new Launcher(this);
        return Interleaved.Compare(OursStep, RawStep, steps, blocks, launch.Ours, launch.Raw);
    }

    /// <summary>
    /// Steps both worlds alike, launching the body in each every 30 steps, for at least <paramref name="seconds"/>:
    /// long enough for the runtime to have compiled optimised code for what this world runs (a world with many
    /// awake bodies takes paths the others do not). On a busy machine the compiler's thread waits its turn, and
    /// figures taken before it has done so are of code it has not optimised yet, ours more than the library's.
    /// </summary>
    public void WarmUp(double seconds = 0.75)
    {
        var launch = new Launcher(this);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int n = 0; n < 60 || System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < seconds; n++)
        {
            if (n % 30 == 0)
            {
                launch.Ours();
                launch.Raw();
            }
            OursStep();
            RawStep();
        }
    }

    public void Dispose() => play.Dispose();

    /// <summary>
    /// `--profile-stage-world N SECONDS [awake] [raw]`: one side of the stage-world ratio stepped for a while, the
    /// body launched every 30 steps, to run under a profiler.
    /// </summary>
    public static int Profile(int extra, double seconds, bool awake, bool rawSide)
    {
        using var w = new StageWorld(extra, awake);
        var launch = new Launcher(w);
        var t = System.Diagnostics.Stopwatch.StartNew();
        long steps = 0;
        while (t.Elapsed.TotalSeconds < seconds)
        {
            if (steps % 30 == 0)
            {
                if (rawSide)
                {
                    launch.Raw();
                }
                else
                {
                    launch.Ours();
                }
            }
            if (rawSide)
            {
                w.RawStep();
            }
            else
            {
                w.OursStep();
            }
            steps++;
        }
        Console.WriteLine(FormattableString.Invariant($"{steps} steps, {t.Elapsed.TotalMilliseconds / steps:0.0000} ms a step"));
        return 0;
    }

    /// <summary>Launches each world once per block pair, in the same directions for both.</summary>
    internal sealed class Launcher(StageWorld w)
    {
        private int ours;
        private int raws;

        public void Ours() => Launch(w.ourBody, ours++);

        public void Raw() => Launch(w.rawBody, raws++);

        private void Launch(JBody b, int n)
        {
            float a = n * 2.4f;
            b.Position = w.start;
            b.Orientation = JQuaternion.Identity;
            b.Velocity = new JVector(MathF.Sin(a) * 14f, 1.5f, MathF.Cos(a) * 14f);
            b.AngularVelocity = JVector.Zero;
            b.SetActivationState(true);
        }
    }

    /// <summary>What a program on the bare library filters: no pair with a trigger, and the game's layer matrix.</summary>
    private sealed class RawFilter : IBroadPhaseFilter
    {
        private readonly Dictionary<IDynamicTreeProxy, (bool Trigger, int Layer)> shapes = new(ReferenceEqualityComparer.Instance);

        public void Add(RigidBodyShape s, bool trigger, int layer) => shapes[s] = (trigger, layer);

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (shapes.TryGetValue(proxyA, out var a) && shapes.TryGetValue(proxyB, out var b))
            {
                return !a.Trigger && !b.Trigger && Kiln.Physics.Physics.LayersCollide(a.Layer, b.Layer);
            }
            return true;
        }
    }
}
