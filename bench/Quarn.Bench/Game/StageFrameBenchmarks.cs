using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Project;
using Project.Game.Stage;
using Project.Game.Stage.View;

namespace Quarn.Bench.Game;

/// <summary>
/// Headless frames of a full stage in steady play: the main scene's catalogue and HUD, stage 5 (five enemies,
/// walls, a pillar) and the body launched again every two seconds, bouncing off walls and enemies. The body
/// has lives to spare and does no damage, so the stage never ends and every frame is a playing frame.
/// One operation is one frame.
/// </summary>
[MemoryDiagnoser]
public class StageFrameBenchmarks
{
    private const int Cycle = 120;
    private HeadlessHost host = null!;
    private PlayerView body = null!;
    private int frame;
    private int launches;
    private Vector2 pull;

    [Params(5)]
    public int Stage { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(BenchGame.Options(DataDirectory.DefaultContentRoot(), null));
        EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/StageMaster") ?? throw new InvalidOperationException("no catalogue"));
        EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/HUD") ?? throw new InvalidOperationException("no HUD"));
        PlayerDataManagerReference.GetInstance().data.currentStage = Stage;
        var stage = (StageView)new StageFactory(new StageContext(Stage)).Instantiate();
        host.Step(3);
        body = stage.player ?? throw new InvalidOperationException("no body");
        body.DAMAGE = 0;
        // Warm up: a few launches so that pools, caches and the JIT are settled.
        for (int i = 0; i < Cycle * 8; i++)
        {
            OneFrame();
        }
    }

    private void OneFrame()
    {
        int t = frame++ % Cycle;
        if (t == 0)
        {
            body.CurrentLife.Value = 1000;
            float a = launches++ * 2.4f;
            var drag = -new Vector2(MathF.Sin(a), MathF.Cos(a)) * 300f;
            host.Pointer.Press(270, 430);
            pull = drag;
        }
        else if (t <= 6)
        {
            var p = new Vector2(270, 430) + pull * (t / 6f);
            host.Pointer.MoveTo(p.X, p.Y);
        }
        else if (t == 7)
        {
            host.Pointer.Release();
        }
        host.Step();
    }

    [Benchmark(Description = "stage frame, headless")]
    public void StageFrame() => OneFrame();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
