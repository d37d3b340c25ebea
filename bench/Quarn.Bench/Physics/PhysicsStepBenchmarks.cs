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

        raw = new World { SolveMode = SolveMode.Deterministic };
        var g = raw.CreateRigidBody();
        g.Position = new JVector(0, -0.5f, 0);
        g.AddShape(new BoxShape(200, 1, 200));
        g.MotionType = MotionType.Static;
        foreach (var p in Placements(Bodies))
        {
            var b = raw.CreateRigidBody();
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.AddShape(new BoxShape(1, 1, 1), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1f);
            b.Damping = (0f, 0f);
            KeepAwake(b);
        }
        for (int i = 0; i < 120; i++)
        {
            module.OnFixedStep(Dt);
            raw.Step(Dt, false);
        }
    }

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
    public void KilnStep() => module.OnFixedStep(Dt);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
