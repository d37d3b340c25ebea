using System;
using System.IO;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Prefs;
using Project.Game.Stage.View;

namespace Quarn.Bench.Gameplay;

/// <summary>
/// One headless frame of the fifth stage (five enemies, walls) with the body kept in flight: whenever it slows
/// down it is sent off again, and the enemies are kept in their cool-down so the stage never ends.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StageFrameBenchmarks
{
    private static readonly Vector3[] Launches =
    {
        new(6f, 0f, 11f), new(-9f, 0f, 8f), new(10f, 0f, -7f), new(-5f, 0f, -12f), new(12f, 0f, 3f), new(-12f, 0f, -2f),
    };

    private HeadlessHost host = null!;
    private PlayerView body = null!;
    private EnemyNormal[] enemies = Array.Empty<EnemyNormal>();
    private string dataDir = "";
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "quarn-bench-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(BenchGame.Options(DataDirectory.DefaultContentRoot(), dataDir));
        PreferenceStore.SetString("PlayerData", "{\"currentStage\":5,\"numberOfCoins\":0}");
        host.LoadScene("Main");
        if (!host.StepUntil(() => host.Find<StageView>()?.state == StageState.Ingame, 60))
        {
            throw new InvalidOperationException("the stage did not start");
        }
        var stage = host.Find<StageView>()!;
        body = stage.player!;
        enemies = host.FindAll<EnemyNormal>();
        if (enemies.Length != 5)
        {
            throw new InvalidOperationException($"expected 5 enemies, found {enemies.Length}");
        }
        // Warm up: a few seconds of play so that pools and caches are filled.
        for (int i = 0; i < 300; i++)
        {
            Frame();
        }
    }

    [Benchmark(Baseline = true)]
    public void Frame()
    {
        var rb = body.Rb!;
        if (rb.velocity.LengthSquared() < 16f)
        {
            rb.velocity = Launches[next++ % Launches.Length];
        }
        for (int i = 0; i < enemies.Length; i++)
        {
            enemies[i].curCoolDown = 1000f;
        }
        host.Step();
    }

    /// <summary>The same stage with the body resting: what a frame costs with no contacts and no bursts.</summary>
    [Benchmark]
    public void FrameAtRest()
    {
        var rb = body.Rb!;
        if (rb.velocity.LengthSquared() > 0f)
        {
            rb.velocity = Vector3.Zero;
        }
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
