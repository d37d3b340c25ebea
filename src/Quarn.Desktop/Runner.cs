using System;
using System.Diagnostics;
using Kiln;

namespace Quarn.Desktop;

/// <summary>Boots the engine for the chosen host and runs the game until the frame budget or a quit.</summary>
public static class Runner
{
    public const string FirstScene = "Boot";

    public static int Run(Options options)
    {
        string dataDir = DataDirectory.Resolve(options.DataDir);
        Log.StderrLevel = options.Verbose ? LogLevel.Message : LogLevel.Warning;
        if (!options.Headless)
        {
            Console.Error.WriteLine("quarn: the window is not available in this build yet; run with --headless");
            return 2;
        }
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = DataDirectory.DefaultContentRoot(),
            DataDirectory = dataDir,
            Headless = true,
            Seed = options.Seed,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        // Templates name game components by type: make sure the game assembly is loaded before the first scene.
        _ = typeof(Quarn.Demo.DemoLauncher).Assembly.GetTypes();
        engine.LoadSceneNow(options.Scene ?? FirstScene);
        long maxFrames = options.Frames ?? (options.Seconds.HasValue ? (long)Math.Round(options.Seconds.Value * 60) : long.MaxValue);
        var sw = Stopwatch.StartNew();
        long frame = 0;
        while (frame < maxFrames && !Application.QuitRequested)
        {
            engine.Frame(1.0 / 60.0);
            frame++;
        }
        engine.Shutdown();
        return 0;
    }
}
