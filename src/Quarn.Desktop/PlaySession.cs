using System;
using System.Collections.Generic;
using Kiln;
using Project;
using Quarn.Dev;

namespace Quarn.Desktop;

/// <summary>
/// What runs around every frame of the `quarn` program: the built-in player (<c>--autoplay</c>) and the run
/// statistics (<c>--stats</c>, one JSON line on stdout at exit). Both hosts call <see cref="BeforeFrame"/> and
/// <see cref="AfterFrame"/> around each engine frame and <see cref="Finish"/> before shutting the engine down.
/// </summary>
public sealed class PlaySession : IDisposable
{
    private readonly Engine engine;
    private readonly Autoplayer? player;
    private readonly RunStats? stats;
    private readonly InputFuzzer? fuzzer;
    private readonly GameInvariants? invariants;
    private readonly long fuzzActions;
    private readonly ScreenTour? tour;
    private readonly AudioScript? audioScript;
    private readonly int errorsAtStart;
    private int coinsAtStart = -1;
    private long framesSeen;
    private double? firstTitleMs;
    private double? firstFrameMs;

    private PlaySession(Engine engine, Options options, long maxFrames)
    {
        this.engine = engine;
        if (options.Goto != null)
        {
            tour = new ScreenTour(options.Goto);
        }
        else if (options.AudioScript != null)
        {
            audioScript = new AudioScript(options.AudioScript);
        }
        else if (options.Fuzz is long actions)
        {
            fuzzer = new InputFuzzer(options.Seed);
            // The debug-menu button is one of the controls to press: show it as its hidden triggers would.
            Quarn.Core.DebugMenuUnlocker.IsOpen = true;
            invariants = new GameInvariants();
            fuzzActions = actions;
        }
        else if (options.Autoplay)
        {
            player = new Autoplayer(options.Seed, options.Skill ?? 1);
        }
        if (options.Stats)
        {
            stats = new RunStats((int)Math.Min(maxFrames, 4_000_000));
        }
        errorsAtStart = Log.ErrorCount;
    }

    /// <summary>A session when the options ask for one, else null (the loop then runs bare).</summary>
    public static PlaySession? Create(Engine engine, Options options, long maxFrames) =>
        options.Autoplay || options.Stats || options.Fuzz.HasValue || options.Goto != null || options.AudioScript != null ? new PlaySession(engine, options, maxFrames) : null;

    /// <summary>Whether the built-in player drives the pointer (the window then ignores the mouse).</summary>
    public bool DrivesPointer => player != null || fuzzer != null || tour != null || audioScript != null;

    public Autoplayer? Player => player;

    public RunStats? Stats => stats;

    /// <summary>Hooks the session into the window's frame loop.</summary>
    public void Attach(Kiln.Raylib.DesktopHost host)
    {
        host.BeforeFrame = BeforeFrame;
        host.AfterFrame = AfterFrame;
        host.MouseDrivesPointer = !DrivesPointer;
    }

    /// <summary>Hooks the session into the headless frame loop.</summary>
    public void Attach(HeadlessHost host)
    {
        host.BeforeFrame = BeforeFrame;
        host.AfterFrame = AfterFrame;
    }

    public void BeforeFrame()
    {
        player?.BeforeFrame(engine);
        tour?.BeforeFrame(engine);
        audioScript?.BeforeFrame(engine);
        if (fuzzer != null)
        {
            fuzzer.BeforeFrame(engine);
            invariants!.BeforeFrame();
        }
        stats?.BeginFrame();
    }

    public void AfterFrame()
    {
        if (tour is { Done: true } || audioScript is { Done: true })
        {
            Application.Quit();
        }
        if (invariants != null)
        {
            invariants.AfterFrame();
            if (fuzzer!.Actions >= fuzzActions)
            {
                Application.Quit();
            }
        }
        if (stats == null)
        {
            return;
        }
        stats.EndFrame();
        framesSeen++;
        if (framesSeen == 1)
        {
            firstFrameMs = StartUp.MillisecondsSinceLaunch();
        }
        if (firstTitleMs == null && framesSeen <= TitleWatchFrames && TitleShown())
        {
            firstTitleMs = StartUp.MillisecondsSinceLaunch();
        }
        // Before the main scene starts, the player data is a throw-away record: only the real one counts.
        var data = (PlayerDataManagerReference.instance as RealPlayerDataManager)?.data;
        if (data != null)
        {
            if (coinsAtStart < 0)
            {
                coinsAtStart = data.numberOfCoins;
            }
            stats.ObserveStage(data.currentStage, StageObjects);
        }
    }

    /// <summary>Prints the statistics line (when asked) while the game is still up; returns the exit code (1 when the fuzzed game broke a rule).</summary>
    public int Finish()
    {
        int exit = 0;
        if (invariants != null)
        {
            var f = fuzzer!;
            Console.Out.WriteLine(FormattableString.Invariant(
                $"fuzz: {f.Actions} actions ({f.Presses} presses, {f.KeyPresses} keys, {f.Pressed.Count} controls pressed), {invariants.Wins} wins, {invariants.Losses} losses, stages {invariants.Stages.Count}, violations {invariants.ViolationCount}"));
            Console.Out.WriteLine("fuzz: pressed " + string.Join(", ", System.Linq.Enumerable.Order(f.Pressed)));
            foreach (var v in invariants.Violations)
            {
                Console.Out.WriteLine("fuzz: " + v);
            }
            exit = invariants.ViolationCount == 0 && f.Actions >= fuzzActions ? 0 : 1;
        }
        if (stats == null)
        {
            return exit;
        }
        var data = PlayerDataManagerReference.instance?.data;
        int stage = data?.currentStage ?? 0;
        int coins = data?.numberOfCoins ?? 0;
        var extra = new Dictionary<string, object>
        {
            ["errors"] = Log.ErrorCount - errorsAtStart,
        };
        if (firstFrameMs is double first)
        {
            // From the process's start to the end of its first frame (the splash, on a normal start).
            extra["firstFrameMs"] = Math.Round(first, 1);
        }
        if (firstTitleMs is double title)
        {
            // From the process's start to the end of the first frame that showed the title (drawn and presented
            // in a window), as a player waits for it.
            extra["firstTitleFrameMs"] = Math.Round(title, 1);
        }
        if (player != null)
        {
            int start = Math.Max(0, coinsAtStart);
            int expected = start + 100 * stats.Wins + 200 * player.RewardTaps;
            extra["shots"] = player.Shots;
            extra["rewardTaps"] = player.RewardTaps;
            extra["backTaps"] = player.BackTaps;
            extra["popupTaps"] = player.PopupTaps;
            extra["coinsAtStart"] = start;
            extra["coinsExpected"] = expected;
            extra["coinsConsistent"] = expected == coins;
        }
        Console.Out.WriteLine(stats.ToJson(stage, coins, extra, stats.SampleNow(stage, StageObjects)));
        Console.Out.Flush();
        return exit;
    }

    // The title appears within a second or so of play; past that the run went somewhere else and stops looking.
    private const int TitleWatchFrames = 600;

    private static bool TitleShown()
    {
        var title = EngineObject.FindObjectOfType<Project.Screen.Title.View.TitleScreenView>();
        return title != null && title.sceneObject.activeInHierarchy;
    }

    /// <summary>Objects that belong to the stage template on the board (the body, screens and HUD do not).</summary>
    private static int StageObjects()
    {
        var stage = EngineObject.FindObjectOfType<Project.Game.Stage.View.StageView>()?.CurrentStage;
        return stage == null ? 0 : Count(stage.transform);
    }

    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++)
        {
            n += Count(t.GetChild(i));
        }
        return n;
    }

    public void Dispose()
    {
        audioScript?.Dispose();
        stats?.Dispose();
        invariants?.Dispose();
    }
}
