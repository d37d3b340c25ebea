/*
 * Times two engine costs against one headless host: stepping a frame with 500 trivial components,
 * and creating and destroying a 50-object template. Setup writes the template as JSON into a
 * temporary content directory, starts the host there and fills the scene; Cleanup undoes both. The
 * benchmarks share that host, so each must leave the scene as it found it.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Quarn.Bench.Core;

/// <summary>Does nothing each frame: the engine's own per-frame cost is what we measure.</summary>
public sealed class IdleBehaviour : Behaviour
{
    /// <summary>
    /// Set by name from the template's JSON, so renaming this field or its class means changing
    /// FiftyObjects too.
    /// </summary>
    public int ticks;

    public override void Update() => ticks++;
}

/// <summary>A frame with 500 live components, and instantiating a 50-object template.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private HeadlessHost host = null!;
    private SceneObject template = null!;
    private string root = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "quarn-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "Content");
        Directory.CreateDirectory(Path.Combine(content, "Prefabs"));
        File.WriteAllText(Path.Combine(content, "Prefabs", "Fifty.json"), FiftyObjects());
        host = new HeadlessHost(content);
        for (int i = 0; i < 500; i++)
        {
            new SceneObject("idle" + i).AddComponent<IdleBehaviour>();
        }
        // Lets the new components get through their first frames before anything is timed.
        host.Step(10);
        template = Resources.Load<SceneObject>("Prefabs/Fifty") ?? throw new InvalidOperationException("template did not load");
    }

    /// <summary>
    /// Gives 49 children plus the root, 50 objects in all, each with one component.
    /// </summary>
    private static string FiftyObjects()
    {
        var children = new System.Text.StringBuilder();
        for (int i = 0; i < 49; i++)
        {
            if (i > 0)
            {
                children.Append(',');
            }
            children.Append($"{{ \"name\": \"Part{i}\", \"position\": [{i}, 0, 0], \"components\": [ {{ \"type\": \"IdleBehaviour\", \"ticks\": {i} }} ] }}");
        }
        return $"{{ \"name\": \"Fifty\", \"components\": [ {{ \"type\": \"IdleBehaviour\" }} ], \"children\": [ {children} ] }}";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, as it was started on the directory deleted next.
        host.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark(Description = "frame with 500 idle components")]
    public void Frame500() => host.Step();

    [Benchmark(Description = "instantiate + destroy a 50-object template")]
    public void Instantiate50()
    {
        // Both halves stay in one operation, so copies never accumulate and slow later calls.
        var so = EngineObject.Instantiate(template);
        EngineObject.DestroyImmediate(so);
    }
}
