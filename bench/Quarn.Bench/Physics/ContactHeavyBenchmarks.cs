/*
 * Times one physics step of the same box of bouncing balls twice, through Kiln's module and in a
 * bare Jitter world. Setup draws each ball's start once and builds both worlds from that list and
 * from Walls(), so a setting changed for balls or walls on one side has to be changed on the other
 * to keep the comparison even. Both worlds then take 60 warm-up steps, and each timed step carries
 * on from the state the previous one left.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kiln;
using Kiln.Physics;
using RigidBody = Kiln.Physics.RigidBody;

namespace Quarn.Bench.Physics;

/// <summary>
/// A world where contacts never stop: N balls without gravity or drag, perfectly bouncy, shut in a box and sent
/// off in every direction, so that every step starts new contacts. Through Kiln (each ball has a component that
/// listens to its collisions, as the game's body does) against the bare library world with the same bodies.
/// </summary>
[MemoryDiagnoser]
public class ContactHeavyBenchmarks
{
    private const float Dt = 1f / 60f;
    private const float Half = 6f;
    private HeadlessHost host = null!;
    private PhysicsModule module = null!;
    private World raw = null!;

    [Params(300)]
    public int Bodies { get; set; }

    /// <summary>Contacts reported to the balls so far (the listener counts them).</summary>
    public long Reports => HitCounter.Count;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(System.IO.Path.GetTempPath());
        Kiln.Physics.Physics.Gravity = Vector3.Zero;
        foreach (var (pos, size) in Walls())
        {
            var wall = new SceneObject("Wall");
            wall.transform.position = pos;
            var box = wall.AddComponent<BoxCollider>();
            box.size = size;
            box.bounciness = 1f;
            box.friction = 0f;
        }
        var rng = new GameRandom(7);
        var kilnBodies = new List<RigidBody>();
        var starts = new List<(Vector3 pos, Vector3 vel)>();
        for (int i = 0; i < Bodies; i++)
        {
            // With draws in 0 to 1, each coordinate falls within 5 of the centre, so a ball of
            // radius 0.3 starts at least 0.7 clear of the walls' inner faces at 6.
            var p = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1)) * (Half - 1f);
            // At up to 6 units a second per axis, a ball moves at most 0.1 per axis in a step,
            // less than its radius.
            var v = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1)) * 6f;
            starts.Add((p, v));
            var so = new SceneObject("Ball");
            so.transform.position = p;
            var rb = so.AddComponent<RigidBody>();
            rb.angularDrag = 0f;
            var sphere = so.AddComponent<SphereCollider>();
            sphere.radius = 0.3f;
            sphere.bounciness = 1f;
            sphere.friction = 0f;
            so.AddComponent<HitCounter>();
            kilnBodies.Add(rb);
        }
        module = PhysicsModule.Current;
        // Has to run before the loop below, which reaches into each ball's library body.
        module.Flush(Dt);
        for (int i = 0; i < kilnBodies.Count; i++)
        {
            // A ball would have to stay slow for a simulated day, 5,184,000 steps, before it could
            // go to sleep and drop out of the work.
            kilnBodies[i].body!.DeactivationTime = TimeSpan.FromDays(1);
            kilnBodies[i].velocity = starts[i].vel;
        }

        raw = new World { SolveMode = SolveMode.Deterministic, Gravity = JVector.Zero };
        foreach (var (pos, size) in Walls())
        {
            var w = raw.CreateRigidBody();
            w.Position = new JVector(pos.X, pos.Y, pos.Z);
            w.AddShape(new BoxShape(size.X, size.Y, size.Z));
            w.MotionType = MotionType.Static;
            w.Restitution = 1f;
            w.Friction = 0f;
        }
        foreach (var (pos, vel) in starts)
        {
            var b = raw.CreateRigidBody();
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            // Preserve leaves the mass alone while the shape is added; SetMassInertia then derives
            // the inertia from that shape for a mass of 1, so it must come second.
            b.AddShape(new SphereShape(0.3f), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1f);
            b.Damping = (0f, 0f);
            b.Restitution = 1f;
            b.Friction = 0f;
            b.DeactivationTime = TimeSpan.FromDays(1);
            b.Velocity = new JVector(vel.X, vel.Y, vel.Z);
        }
        for (int i = 0; i < 60; i++)
        {
            module.OnFixedStep(Dt);
            raw.Step(Dt, false);
        }
    }

    private static IEnumerable<(Vector3 pos, Vector3 size)> Walls()
    {
        float t = 1f;
        // Worked through: 12 + 2 = 14, so each slab also spans the thickness of its neighbours and
        // the box closes at edges and corners. Centres at 6.5 put the inner faces at exactly 6.
        float s = Half * 2f + 2f * t;
        yield return (new Vector3(0, -Half - t / 2, 0), new Vector3(s, t, s));
        yield return (new Vector3(0, Half + t / 2, 0), new Vector3(s, t, s));
        yield return (new Vector3(-Half - t / 2, 0, 0), new Vector3(t, s, s));
        yield return (new Vector3(Half + t / 2, 0, 0), new Vector3(t, s, s));
        yield return (new Vector3(0, 0, -Half - t / 2), new Vector3(s, s, t));
        yield return (new Vector3(0, 0, Half + t / 2), new Vector3(s, s, t));
    }

    /// <summary>
    /// Passing false keeps the step on the calling thread.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void RawJitterStep() => raw.Step(Dt, false);

    [Benchmark]
    public void KilnStep() => module.OnFixedStep(Dt);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Listens to collisions as a game component would: reads the report and counts it.</summary>
    public sealed class HitCounter : Behaviour
    {
        /// <summary>
        /// Static, so all balls add to one total that Reports can read without holding a ball;
        /// warm-up contacts are included.
        /// </summary>
        public static long Count;

        public override void OnCollisionEnter(Collision collision)
        {
            // A squared length is never below zero, so the second test is there to read the
            // velocity, not to filter.
            if (collision.contactCount > 0 && collision.relativeVelocity.LengthSquared() >= 0f)
            {
                Count++;
            }
        }
    }
}
