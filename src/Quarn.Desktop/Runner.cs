using System;
using Kiln;
using Kiln.Raylib;

namespace Quarn.Desktop;

/// <summary>Boots the engine for the chosen host and runs the game until the frame budget or a quit.</summary>
public static class Runner
{
    public const string FirstScene = "Splash";

    public static int Run(Options options)
    {
        string dataDir = options.Stage.HasValue ? StageEntry.DataDir(options) : DataDirectory.Resolve(options.DataDir);
        Log.StderrLevel = options.Verbose ? LogLevel.Message : LogLevel.Warning;
        // Information lines (one per press, for one) are kept only when asked for: building and writing them on
        // every press would cost a string and a file write in the middle of play.
        Log.MinimumLevel = options.Verbose ? LogLevel.Message : LogLevel.Warning;
        Quarn.QuarnGame.Install();
        long maxFrames = options.Frames ?? (options.Seconds.HasValue ? (long)Math.Round(options.Seconds.Value * 60) : long.MaxValue);
        string scene = options.Stage.HasValue ? StageEntry.Scene : options.Scene ?? options.Demo ?? FirstScene;
        // Scene templates name components of the game and of the demos by type name.
        TypeRegistry.Register(QuarnGame.Assembly);
        TypeRegistry.Register(Quarn.Dev.DevTools.Assembly);
        if (StageCheckCommand.TryRun(options, out int checkExit)) return checkExit;
        if (DifficultyCommand.TryRun(options, out int difficultyExit)) return difficultyExit;
        if (!options.Headless)
        {
            return RunWindowed(options, dataDir, scene, maxFrames);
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
        if (options.Screenshot != null)
        {
            Log.Warning($"--screenshot {options.Screenshot}: nothing is drawn with --headless, so no picture is written");
        }
        StartStageIfAsked(options);
        engine.LoadSceneNow(scene);
        using var session = PlaySession.Create(engine, options, maxFrames);
        long frame = 0;
        while (frame < maxFrames && !Application.QuitRequested)
        {
            session?.BeforeFrame();
            engine.Frame(1.0 / 60.0);
            session?.AfterFrame();
            frame++;
        }
        int exit = session?.Finish() ?? 0;
        engine.Shutdown();
        return exit;
    }

    private static int RunWindowed(Options options, string dataDir, string scene, long maxFrames)
    {
        var host = new DesktopHost();
        if (!host.Open(options.Width, options.Height, "Quarn"))
        {
            return 2;
        }
        try
        {
            var (w, h, _) = DesktopHost.SurfaceSize();
            var engine = new Engine(new EngineOptions
            {
                ContentRoot = DataDirectory.DefaultContentRoot(),
                DataDirectory = dataDir,
                Headless = false,
                Seed = options.Seed,
                ScreenWidth = w,
                ScreenHeight = h,
            });
            host.Attach(engine);
            Kiln.Raylib.Audio.RaylibAudio.Install(engine);
            if (options.Frames.HasValue && options.Screenshot != null)
            {
                // A picture of frame N should show the same moment on every machine.
                host.FixedFrameTime = 1.0 / 60.0;
            }
            StartStageIfAsked(options);
            engine.LoadSceneNow(scene);
            using var session = PlaySession.Create(engine, options, maxFrames);
            session?.Attach(host);
            if (session == null || !session.DrivesPointer)
            {
                // A person at the window: leaving it pauses play. The built-in players are not at the window.
                FocusPause.Install();
            }
            host.Run(maxFrames, options.Screenshot);
            int exit = session?.Finish() ?? 0;
            engine.Shutdown();
            Kiln.Raylib.Audio.RaylibAudio.Shutdown();
            if (options.Screenshot != null && host.Renderer.LastCapture == null)
            {
                Console.Error.WriteLine($"quarn: no screenshot was written to {options.Screenshot}");
                return 1;
            }
            return exit;
        }
        finally
        {
            host.Close();
        }
    }

    private static void StartStageIfAsked(Options options)
    {
        if (options.Stage is int stage)
        {
            StageEntry.Prepare(stage);
        }
    }
}
