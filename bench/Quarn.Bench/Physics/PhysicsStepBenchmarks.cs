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
/// One physics step of N dynamic boxes in columns of five on a ground slab: through Kiln (transform sync, step,
/// write-back, callbacks, trigger scan) against the bare library world holding the same bodies with the same settings.
/// Bodies are kept awake so that every step does the full work.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const float Dt = 1f / 60f;
    private HeadlessHost host = null!;
    private PhysicsModule module = null!;
    private World raw = null!;
    private World rawWrapped = null!;

    [Params(100, 1000)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(System.IO.Path.GetTempPath());
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        var kilnBodies = new List<RigidBody>();
        foreach (var p in Placements(Bodies))
        {
            var so = new SceneObject("Box");
            so.transform.position = p;
            var rb = so.AddComponent<RigidBody>();
            rb.angularDrag = 0f;
            so.AddComponent<BoxCollider>();
            kilnBodies.Add(rb);
        }
        module = PhysicsModule.Current;
        module.Flush(Dt);
        foreach (var rb in kilnBodies)
        {
            KeepAwake(rb.body!);
        }

        raw = RawWorld(Bodies, wrapped: false);
        rawWrapped = RawWorld(Bodies, wrapped: true);
        for (int i = 0; i < 120; i++)
        {
            module.OnFixedStep(Dt);
            raw.Step(Dt, false);
            rawWrapped.Step(Dt, false);
        }
    }

    /// <summary>The same bodies in a bare world; <paramref name="wrapped"/> puts each box in an identity transformed shape as Kiln does.</summary>
    private static World RawWorld(int n, bool wrapped)
    {
        var w = new World { SolveMode = SolveMode.Deterministic };
        var g = w.CreateRigidBody();
        g.Position = new JVector(0, -0.5f, 0);
        g.AddShape(Wrap(new BoxShape(200, 1, 200), wrapped));
        g.MotionType = MotionType.Static;
        foreach (var p in Placements(n))
        {
            var b = w.CreateRigidBody();
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.AddShape(Wrap(new BoxShape(1, 1, 1), wrapped), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1f);
            b.Damping = (0f, 0f);
            KeepAwake(b);
        }
        return w;
    }

    private static RigidBodyShape Wrap(RigidBodyShape s, bool wrapped) => wrapped ? new TransformedShape(s, JVector.Zero) : s;

    private static void KeepAwake(Jitter2.Dynamics.RigidBody b) => b.DeactivationTime = TimeSpan.FromDays(1);

    private static IEnumerable<Vector3> Placements(int n)
    {
        int columns = (n + 4) / 5;
        int side = (int)Math.Ceiling(Math.Sqrt(columns));
        for (int i = 0; i < n; i++)
        {
            int col = i / 5;
            yield return new Vector3((col % side) * 1.5f, 0.5f + (i % 5) * 1.01f, (col / side) * 1.5f);
        }
    }

    [Benchmark(Baseline = true)]
    public void RawJitterStep() => raw.Step(Dt, false);

    [Benchmark]
    public void RawJitterStepWrappedShapes() => rawWrapped.Step(Dt, false);

    [Benchmark]
    public void KilnStep() => module.OnFixedStep(Dt);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
