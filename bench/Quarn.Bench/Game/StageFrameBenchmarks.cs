using BenchmarkDotNet.Attributes;

namespace Quarn.Bench.Game;

/// <summary>
/// Headless frames of a full stage in steady play with the body's real five lives (<see cref="StagePlay"/>):
/// launches, bounces, hits, sounds and particles. One operation is one frame.
/// </summary>
[MemoryDiagnoser]
public class StageFrameBenchmarks
{
    private StagePlay play = null!;

    [Params(5)]
    public int Stage { get; set; }

    [Params(0, 100)]
    public int ExtraEnemies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        play = new StagePlay(Stage, ExtraEnemies);
        // Warm up: a few launches so that pools, caches and the JIT are settled.
        for (int i = 0; i < StagePlay.Cycle * 8; i++)
        {
            play.Frame();
        }
    }

    [Benchmark(Description = "stage frame, headless")]
    public void StageFrame() => play.Frame();

    [GlobalCleanup]
    public void Cleanup() => play.Dispose();
}
