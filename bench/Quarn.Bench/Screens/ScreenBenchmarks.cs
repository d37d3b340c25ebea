using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Kiln;
using Project.Screen.Title.View;
using Quarn.Core;

namespace Quarn.Bench.Screens;

/// <summary>
/// The screens' own costs: a cold start to the first title frame (main scene, title, canvas and the stage behind
/// it; the splash is skipped), and a title -> settings -> title round trip, which takes the stage down and builds
/// a new one.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ScreenBenchmarks
{
    private HeadlessHost host = null!;
    private string dataDir = "";

    static ScreenBenchmarks()
    {
        // Scene files name game components by type: the game assembly must be loaded before the first scene.
        _ = typeof(TitleScreenView).Assembly;
    }

    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "quarn-screen-bench", Guid.NewGuid().ToString("N"));

    [GlobalSetup(Target = nameof(TitleSettingsTitle))]
    public void SetupRoundTrip()
    {
        dataDir = NewDataDir();
        host = new HeadlessHost(BenchGame.Options(DataDirectory.DefaultContentRoot(), dataDir));
        host.LoadScene("Main");
        host.Step(3);
    }

    [GlobalCleanup(Target = nameof(TitleSettingsTitle))]
    public void CleanupRoundTrip()
    {
        host.Dispose();
        Delete(dataDir);
    }

    /// <summary>Settings from the title, one frame, back to a fresh title and stage, one frame.</summary>
    [Benchmark]
    public void TitleSettingsTitle()
    {
        host.Find<TitleScreenView>()!.GoToSettings();
        host.Step();
        ScreenManager.Instance.Back();
        host.Step();
    }

    /// <summary>A new engine, the main scene and its first frame with the title up; then the engine is shut down.</summary>
    [Benchmark]
    public void StartUpToFirstTitleFrame()
    {
        string dir = NewDataDir();
        var h = new HeadlessHost(BenchGame.Options(DataDirectory.DefaultContentRoot(), dir));
        h.LoadScene("Main");
        h.Step();
        if (h.Find<TitleScreenView>() == null)
        {
            throw new InvalidOperationException("no title after the first frame");
        }
        h.Dispose();
        Delete(dir);
    }

    private static void Delete(string dir)
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
