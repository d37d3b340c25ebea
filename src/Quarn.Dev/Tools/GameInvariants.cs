using System;
using System.Collections.Generic;
using System.Globalization;
using Kiln;
using Kiln.Services;
using Project;
using Project.Game.Stage.View;
using Project.Screen.DebugMenu.View;
using Project.Screen.Popup.View;
using Project.Screen.Win.View;

namespace Quarn.Dev;

/// <summary>
/// Watches a running game for what must never happen whatever the player presses: an error line, a stage that
/// ends twice, coins that change other than by a win (+100), the reward (+200), the debug menu or a confirmed
/// reset, a stage number that moves other than by a win (+1), the debug menu or a reset, game time standing
/// still with no pause panel (or its settings) up to bring it back, and a game that has stopped going anywhere: no
/// stage started and no screen changed for <see cref="StallFrames"/> frames (counted once for each such stretch). Call
/// <see cref="BeforeFrame"/> and <see cref="AfterFrame"/> around every engine frame.
/// </summary>
public sealed class GameInvariants : IDisposable
{
    private const int MaxKept = 20;

    /// <summary>
    /// Five minutes at 60 frames a second. Play that is going somewhere starts a stage or changes the screen far
    /// more often: a stage lasts at most its five launches, and the fuzzer's stretches alternate with the built-in
    /// player's, which plays on or backs out of any screen within a minute.
    /// </summary>
    public const int StallFrames = 5 * 60 * 60;

    private readonly List<string> violations = new();
    private int violationCount;
    private int coins = -1;
    private int stage = -1;
    private int winsThisFrame;
    private int finishedSinceStart;
    private bool winScreenBefore;
    private bool debugMenuBefore;
    private bool popupBefore;
    private long frame;
    private long progressFrame;
    private object? screenBefore;

    private readonly int stallFrames;

    public GameInvariants(int stallFrames = StallFrames)
    {
        this.stallFrames = stallFrames;
        Analytics.Reported += OnReport;
        Log.LineWritten += OnLine;
    }

    /// <summary>The first few violations, each with its frame.</summary>
    public IReadOnlyList<string> Violations => violations;

    public int ViolationCount => violationCount;

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public int ErrorLines { get; private set; }

    /// <summary>Distinct stage numbers seen.</summary>
    public HashSet<int> Stages { get; } = new();

    private void Violation(string what)
    {
        violationCount++;
        if (violations.Count < MaxKept)
        {
            violations.Add(string.Create(CultureInfo.InvariantCulture, $"frame {frame}: {what}"));
        }
    }

    private void OnLine(LogLine line)
    {
        if (line.Level == LogLevel.Error)
        {
            ErrorLines++;
            Violation("error line: " + line.Text);
        }
    }

    private void OnReport(AnalyticsReport r)
    {
        if (r.Event == "game_started")
        {
            finishedSinceStart = 0;
            progressFrame = frame;
            return;
        }
        if (r.Event != "game_finished")
        {
            return;
        }
        if (++finishedSinceStart > 1)
        {
            Violation("a stage ended twice");
        }
        if (r.Completed == true)
        {
            Wins++;
            winsThisFrame++;
        }
        else
        {
            Losses++;
        }
    }

    public void BeforeFrame()
    {
        winsThisFrame = 0;
        winScreenBefore = EngineObject.FindObjectOfType<WinScreenView>() != null;
        debugMenuBefore = EngineObject.FindObjectOfType<DebugMenuScreenView>() != null;
        popupBefore = EngineObject.FindObjectOfType<PopupView>() != null;
    }

    public void AfterFrame()
    {
        frame++;
        CheckPause();
        CheckProgress();
        // Before the main scene starts the record is a throw-away one; only the real one is watched.
        var data = (PlayerDataManagerReference.instance as RealPlayerDataManager)?.data;
        if (data == null)
        {
            return;
        }
        int c = data.numberOfCoins;
        int s = data.currentStage;
        Stages.Add(s);
        if (coins >= 0)
        {
            CheckChange(coins, c, stage, s);
        }
        coins = c;
        stage = s;
    }

    private void CheckPause()
    {
        if (!Time.Paused)
        {
            return;
        }
        var pause = StagePause.Current;
        bool shown = pause is { IsPaused: true } && (pause.SettingsOpen || pause.Panel is { } p && p.sceneObject.activeInHierarchy);
        if (!shown)
        {
            Violation("game time stands still with no pause panel up");
        }
    }

    private void CheckProgress()
    {
        var screen = Quarn.Core.ScreenManager.Instance.CurrentModel;
        if (!ReferenceEquals(screen, screenBefore))
        {
            screenBefore = screen;
            progressFrame = frame;
            return;
        }
        if (frame - progressFrame >= stallFrames)
        {
            Violation(string.Create(CultureInfo.InvariantCulture, $"no stage started and no screen changed for {stallFrames} frames ({Where(screen)})"));
            progressFrame = frame;
        }
    }

    /// <summary>What the player looks at: the screen, and what lies over it.</summary>
    private static string Where(object? screen)
    {
        var parts = new List<string> { screen?.GetType().Name ?? "no screen" };
        var pause = StagePause.Current;
        if (pause != null)
        {
            parts.Add(pause.IsPaused ? (pause.SettingsOpen ? "paused, settings open" : "paused") : "stage " + (pause.CanPause ? "in play" : "not in play"));
        }
        if (Quarn.Core.Modal.IsUp)
        {
            parts.Add("a modal is up");
        }
        if (EngineObject.FindObjectOfType<PopupView>() is { } popup)
        {
            parts.Add("pop-up " + (popup.titleText?.text ?? ""));
        }
        if (Time.Paused)
        {
            parts.Add("game time stands still");
        }
        var bar = EngineObject.FindObjectOfType<Project.Screen.Navigator.View.NavigatorView>();
        if (bar != null)
        {
            var b = bar.button;
            parts.Add(b.Exists() && b!.sceneObject.activeInHierarchy ? (b.IsInteractable() ? "back button shown" : "back button not interactable") : "back button hidden");
        }
        var selected = Kiln.UI.EventSystem.current?.currentSelectedGameObject;
        if (selected.Exists())
        {
            parts.Add("selected " + selected!.name);
        }
        return string.Join(", ", parts);
    }

    private void CheckChange(int c0, int c1, int s0, int s1)
    {
        bool reset = popupBefore && c1 == 0 && s1 == 1;
        int dc = c1 - c0;
        bool coinsOk = dc == 0
            || (dc == 100 * winsThisFrame && winsThisFrame > 0)
            || (dc == 200 && winScreenBefore)
            || (dc > 0 && debugMenuBefore)
            || reset;
        if (!coinsOk)
        {
            Violation(string.Create(CultureInfo.InvariantCulture, $"coins went from {c0} to {c1}"));
        }
        int ds = s1 - s0;
        bool stageOk = ds == 0
            || (ds == winsThisFrame && winsThisFrame > 0)
            || debugMenuBefore
            || reset;
        if (!stageOk)
        {
            Violation(string.Create(CultureInfo.InvariantCulture, $"stage went from {s0} to {s1}"));
        }
    }

    public void Dispose()
    {
        Analytics.Reported -= OnReport;
        Log.LineWritten -= OnLine;
    }
}
