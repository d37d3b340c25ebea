using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.UI;

namespace Quarn.Bench.UI;

/// <summary>
/// The UI's share of a frame for a canvas of about 300 elements (event routing, then layout): with nothing changed,
/// with the pointer gliding over the buttons, and after a change that forces a full layout pass.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class UiFrameBenchmarks
{
    private HeadlessHost host = null!;
    private UIModule module = null!;
    private Button[] buttons = null!;
    private string root = "";
    private int tick;

    public int ElementCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "quarn-ui-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        host = new HeadlessHost(root);
        var canvas = UiScene.Build(out buttons);
        host.Step(3);
        module = UIModule.Get();
        ElementCount = canvas.rects.Count;
        if (ElementCount < 300)
        {
            throw new InvalidOperationException($"the bench canvas has only {ElementCount} elements; {string.Join(" | ", host.Log)}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Routing and layout when nothing changed: no layout pass runs.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrame()
    {
        module.OnInput();
        module.OnLayout();
    }

    /// <summary>The pointer moves over the grid every frame: hit tests plus enter and exit events.</summary>
    [Benchmark]
    public void PointerMoving()
    {
        tick++;
        var r = buttons[tick % buttons.Length].rectTransform.GetScreenRect();
        host.Engine.Input.FeedPointer(false, r.center);
        module.OnInput();
        module.OnLayout();
    }

    /// <summary>One label changes text every frame: a full layout and indexing pass of the canvas.</summary>
    [Benchmark]
    public void RelayoutFrame()
    {
        tick++;
        buttons[0].GetComponentInChildren<Text>()!.text = (tick & 1) == 0 ? "Play" : "Stop";
        module.OnInput();
        module.OnLayout();
    }
}
