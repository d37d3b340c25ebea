using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Kiln;
using Kiln.Prefs;
using Kiln.Raylib;
using Kiln.Raylib.Audio;
using Quarn.Dev;

namespace Quarn.Desktop;

/// <summary>Boots the engine for the chosen host and runs the game until the frame budget or a quit.</summary>
public static class Runner
{
    public const string FirstScene = "Splash";

    /// <summary>The file in the data folder whose lock says that a game plays on it.</summary>
    public const string LockFileName = "quarn.lock";

    private const int IconSize = 64;

    public static int Run(Options options)
    {
        string dataDir = options.Stage.HasValue ? StageEntry.DataDir(options) : DataDirectory.Resolve(options.DataDir, QuarnGame.App);
        Log.StderrLevel = options.Verbose ? LogLevel.Message : LogLevel.Warning;
        // Information lines (one per press, for one) are kept only when asked for: building and writing them on
        // every press would cost a string and a file write in the middle of play.
        Log.MinimumLevel = options.Verbose ? LogLevel.Message : LogLevel.Warning;
        QuarnGame.Install();
        long maxFrames = options.Frames ?? (options.Seconds.HasValue ? (long)Math.Round(options.Seconds.Value * 60) : long.MaxValue);
        string scene = options.Stage.HasValue ? StageEntry.Scene : options.Scene ?? options.Demo ?? FirstScene;
        if (StageCheckCommand.TryRun(options, out int checkExit))
        {
            return checkExit;
        }
        if (DifficultyCommand.TryRun(options, out int difficultyExit))
        {
            return difficultyExit;
        }
        using var folderLock = DataFolderLock.Take(dataDir, LockFileName, out var lockProblem);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"quarn: {lockProblem}; close it first (or choose another with --data-dir)");
            return 2;
        }
        // The content is compared with the build's manifest alongside the start (it reads every file once).
        var contentChanges = Task.Run(() => ContentManifest.Changes(DataDirectory.DefaultContentRoot()));
        // The game with the demos (--demo, --scene DrawDemo) and the developer tools.
        var engineOptions = DevTools.Options(DataDirectory.DefaultContentRoot(), dataDir, options.Width, options.Height);
        engineOptions.FolderLock = folderLock;
        engineOptions.Headless = options.Headless;
        engineOptions.Seed = options.Seed;
        return options.Headless
            ? RunHeadless(options, engineOptions, scene, maxFrames, contentChanges)
            : RunWindowed(options, engineOptions, scene, maxFrames, folderLock, contentChanges);
    }

    /// <summary>
    /// Names in the log, once a start, each content file that is not as the build shipped it (changed, missing,
    /// added), so that a bug report shows it; the files are used as they are. Kept without --verbose, as the start
    /// line is, and not said on the terminal.
    /// </summary>
    private static void NoteContentChanges(Task<List<string>> changes)
    {
        List<string> lines;
        try
        {
            lines = changes.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            lines = new List<string> { $"Content: cannot be compared with the build ({e.Message})" };
        }
        var minimum = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Message;
        try
        {
            foreach (var line in lines)
            {
                Log.Message("content: " + line);
            }
        }
        finally
        {
            Log.MinimumLevel = minimum;
        }
    }

    /// <summary>
    /// Before a game starts, what it cannot be played without is read and checked; the problem found is said once in
    /// the log (and on stderr). Demos and single screens asked for by name start as they are.
    /// </summary>
    private static ContentProblem? CheckContent(Options options, string scene)
    {
        if (options.Demo != null || !(options.Stage.HasValue || scene is FirstScene or "Main"))
        {
            return null;
        }
        var problem = ContentCheck.Run();
        if (problem is { Said: false })
        {
            Log.Error(problem.Line);
        }
        return problem;
    }

    private static int RunHeadless(Options options, EngineOptions engineOptions, string scene, long maxFrames, Task<List<string>> contentChanges)
    {
        // A run can last hours: its log goes to the file and stderr, not into memory.
        using var host = new HeadlessHost(engineOptions, captureLog: false);
        BuildInfo.LogStartup();
        if (options.Screenshot != null)
        {
            Log.Warning($"--screenshot {options.Screenshot}: nothing is drawn with --headless, so no picture is written");
        }
        bool refused = CheckContent(options, scene) != null;
        NoteContentChanges(contentChanges);
        if (refused)
        {
            return 2;
        }
        LoadFirstScene(options, scene);
        return Play(host.Engine, options, maxFrames, session =>
        {
            session?.Attach(host);
            host.Run(maxFrames);
        });
    }

    private static int RunWindowed(Options options, EngineOptions engineOptions, string scene, long maxFrames, DataFolderLock folderLock, Task<List<string>> contentChanges)
    {
        var host = new DesktopHost();
        // A window opened at a size asked for (scripts, reference pictures) never moves the player's own window.
        bool remember = !options.SizeGiven;
        string placementFile = System.IO.Path.Combine(engineOptions.DataDirectory!, WindowPlacement.FileName);
        DesktopWindow.OpenHidden();
        // The engine starts, the sound device opens and the first scene is read while the window opens: neither
        // needs the other before the first frame. The engine takes the drawing surface's real size when it is
        // attached to the window.
        Engine? engine = null;
        ContentProblem? problem = null;
        bool opened = host.Open(options.Width, options.Height, "Quarn", () =>
        {
            engine = new Engine(engineOptions);
            BuildInfo.LogStartup();
            problem = CheckContent(options, scene);
            NoteContentChanges(contentChanges);
            if (problem != null)
            {
                return;
            }
            RaylibAudio.Install(engine);
            LoadFirstScene(options, scene);
            if (scene is "Main" or FirstScene)
            {
                QuarnGame.ReadFirstFrameAhead();
            }
        });
        if (!opened)
        {
            RaylibAudio.Shutdown();
            engine?.Shutdown();
            return 2;
        }
        try
        {
            DesktopWindow.SetIcon(GameIcon.Pixels(IconSize), IconSize);
            DesktopWindow.Place(remember ? WindowPlacement.Load(placementFile) : null, options.SizeGiven ? (options.Width, options.Height) : null);
            if (problem != null)
            {
                return ShowProblem(host, engine!, options, problem, maxFrames);
            }
            host.Attach(engine!);
            host.Renderer.ShadowQuality = options.Shadows;
            if (options.Frames.HasValue && options.Screenshot != null)
            {
                // A picture of frame N should show the same moment on every machine.
                host.FixedFrameTime = 1.0 / 60.0;
            }
            int exit = Play(engine!, options, maxFrames, session =>
            {
                session?.Attach(host);
                X11ConnectionLoss.Install(() => StopOnLostDisplay(engine!, session, folderLock));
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
            });
            // The record is saved by now: the folder is free for the next game before the sound device, which can
            // take its time (or hang, when its server died), is let go.
            folderLock.Dispose();
            RaylibAudio.Shutdown();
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

    /// <summary>
    /// The X server went away mid-run: the same ending as a signal's, done on the spot (the process ends right after,
    /// with exit code 0): the record saved, one line in the log and on stderr, the statistics line printed.
    /// </summary>
    private static void StopOnLostDisplay(Engine engine, PlaySession? session, DataFolderLock folderLock)
    {
        Log.Warning($"The X server went away (display {Environment.GetEnvironmentVariable("DISPLAY")}); the record is saved and the game stops");
        engine.Prefs.Flush();
        folderLock.Dispose();
        session?.Finish();
    }

    /// <summary>The game cannot start: the window says why, in words a player can act on, instead of a game that cannot be won.</summary>
    private static int ShowProblem(DesktopHost host, Engine engine, Options options, ContentProblem problem, long maxFrames)
    {
        var log = System.IO.Path.Combine(engine.Options.DataDirectory ?? "", "quarn.log");
        bool pictured = host.ShowProblem(
            "Quarn cannot start",
            problem.Line,
            new[]
            {
                "A file the game needs is damaged or missing:",
                "Installing the game again puts its files back. The same line is written to " + log + ".",
            },
            "Press Esc or close the window to quit.",
            maxFrames,
            options.Screenshot);
        engine.Shutdown();
        if (options.Screenshot != null && !pictured)
        {
            Console.Error.WriteLine($"quarn: no screenshot was written to {options.Screenshot}");
        }
        return 2;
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

    /// <summary>The first scene (with the stage asked for on the command line), loaded before the first frame.</summary>
    private static void LoadFirstScene(Options options, string scene)
    {
        if (options.Stage is int stage)
        {
            StageEntry.Prepare(stage);
        }
        Scenes.Load(scene);
    }

    /// <summary>The part both hosts share once the first scene is loaded: the session around the frames, the shutdown.</summary>
    private static int Play(Engine engine, Options options, long maxFrames, Action<PlaySession?> runFrames)
    {
        using var session = PlaySession.Create(engine, options, maxFrames);
        runFrames(session);
        int exit = session?.Finish() ?? 0;
        engine.Shutdown();
        return exit;
    }
}
