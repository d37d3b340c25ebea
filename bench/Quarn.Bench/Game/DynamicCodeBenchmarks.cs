using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Kiln;
using Kiln.Prefs;
using Project;
using Project.Game.Stage;
using Project.Game.Stage.View;

namespace Quarn.Bench.Game;

/// <summary>
/// The same benchmarks with the runtime's code generation on and off (off is how the program ships): reflection
/// then calls without compiled stubs, the JSON reader without compiled accessors and the template copiers without
/// compiled copy methods.
/// </summary>
public sealed class DynamicCodeJobs : ManualConfig
{
    public DynamicCodeJobs()
    {
        AddJob(Job.Default.WithId("dynamic code on").AsBaseline());
        AddJob(Job.Default.WithArguments(new[] { new MsBuildArgument("/p:DynamicCodeSupport=false") }).WithId("dynamic code off"));
    }
}

/// <summary>
/// Setting up stage 5 in a warm game, as between two attempts (the stage taken down, the next one built from its
/// template and run to its first playing frames), and the player record's save and load with a data folder on disk.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(DynamicCodeJobs))]
public class DynamicCodeBenchmarks
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quarn-bench-dyn", Guid.NewGuid().ToString("N"));
    private StagePlay play = null!;
    private SceneObject stage = null!;
    private PlayerDataManager record = null!;

    [GlobalSetup]
    public void Setup()
    {
        play = new StagePlay(5, dataDirectory: dataDir);
        for (int i = 0; i < StagePlay.Cycle * 2; i++)
        {
            play.Frame();
        }
        stage = play.Stage.sceneObject;
        record = PlayerDataManagerReference.GetInstance();
    }

    [Benchmark(Description = "stage 5 taken down and set up again, 5 frames")]
    public void StageSetUp()
    {
        EngineObject.Destroy(stage);
        play.Host.Step(2);
        var view = (StageView)new StageFactory(new StageContext(5)).Instantiate();
        play.Host.Step(3);
        stage = view.sceneObject;
    }

    [Benchmark(Description = "player record saved and written to disk")]
    public void Save()
    {
        record.data.numberOfCoins++;
        record.Save();
        PreferenceStore.Save();
    }

    [Benchmark(Description = "player record read back")]
    public void Load() => record.Load();

    [GlobalCleanup]
    public void Cleanup()
    {
        play.Dispose();
        Directory.Delete(dataDir, true);
    }
}
