using System;
using Kiln;
using Kiln.Raylib;

namespace Quarn.Desktop;

/// <summary>Boots the engine for the chosen host and runs the game until the frame budget or a quit.</summary>
public static class Runner
{
    public const string FirstScene = "Splash";

    private const int IconSize = 64;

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
        using var folderLock = DataFolderLock.Take(dataDir, out var lockProblem);
        if (folderLock == null)
        {
            Console.Error.WriteLine(lockProblem);
            return 2;
        }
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
        BuildInfo.LogStartup();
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
        // A window opened at a size asked for (scripts, reference pictures) never moves the player's own window.
        bool remember = !options.SizeGiven;
        string placementFile = System.IO.Path.Combine(dataDir, WindowPlacement.FileName);
        DesktopWindow.OpenHidden();
        if (!host.Open(options.Width, options.Height, "Quarn"))
        {
            return 2;
        }
        try
        {
            DesktopWindow.SetIcon(GameIcon.Pixels(IconSize), IconSize);
            DesktopWindow.Place(remember ? WindowPlacement.Load(placementFile) : null, options.SizeGiven ? (options.Width, options.Height) : null);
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
            BuildInfo.LogStartup();
            host.Attach(engine);
            host.Renderer.ShadowQuality = options.Shadows;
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
            if (options.SequenceEvery > 0 && options.Screenshot != null)
            {
                AddSequence(host, options);
            }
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
            if (remember && host.IsOpen && DesktopWindow.Current() is { } place)
            {
                place.Save(placementFile);
            }
            host.Close();
        }
    }

    /// <summary>A picture every few frames (FILE-00123.png for frame 123), for looking at motion frame by frame.</summary>
    private static void AddSequence(DesktopHost host, Options options)
    {
        var before = host.BeforeFrame;
        string stem = System.IO.Path.ChangeExtension(options.Screenshot!, null);
        long frame = 0;
        host.BeforeFrame = () =>
        {
            before?.Invoke();
            long f = frame++;
            if (f >= options.SequenceFrom && (f - options.SequenceFrom) % options.SequenceEvery == 0)
            {
                host.Renderer.CapturePath = FormattableString.Invariant($"{stem}-{f:00000}.png");
            }
        };
    }

    private static void StartStageIfAsked(Options options)
    {
        if (options.Stage is int stage)
        {
            StageEntry.Prepare(stage);
        }
    }
}
