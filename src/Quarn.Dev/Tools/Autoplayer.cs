using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.UI;
using Project;
using Project.Game.Stage.View;
using Project.Screen.Fail.View;
using Project.Screen.Navigator.View;
using Project.Screen.Popup.View;
using Project.Screen.Win.View;

namespace Quarn.Dev;

/// <summary>
/// A built-in player that drives the primary pointer like a person: aims the body at a live enemy (not always
/// perfectly), launches, waits for it to rest, taps through win screens (sometimes the reward, sometimes back),
/// closes pop-ups, resumes a paused stage and waits out fail screens. Call <see cref="BeforeFrame"/> before every engine frame.
/// At skill 1 it aims straight at what it sees (a first try on direct shots); at skill 2 it plans each launch with
/// a <see cref="ShotPlanner"/>: one bank shot off a wall or obstacle, warp holes, hearts when lives run low, wings
/// before tough enemies, and no launch into a dead zone.
/// </summary>
public sealed class Autoplayer
{
    private readonly GameRandom random;
    private readonly Queue<(Vector2 pos, bool down)> gesture = new();
    private int idleFrames;
    private int waitFrames;
    private WinScreenView? answered;
    private bool answeredWithReward;
    private int answeredFrames;
    private WinScreenView? decided;
    private FailScreenView? lastFail;
    private int stageHere = -1;
    private int lossesHere;
    private bool wantReward;

    public Autoplayer(int seed, int skill = 1)
    {
        if (skill < 1 || skill > MaxSkill)
        {
            throw new ArgumentOutOfRangeException(nameof(skill), skill, $"a skill from 1 to {MaxSkill}");
        }
        random = new GameRandom(seed);
        Skill = skill;
        planner = skill >= 2 ? new ShotPlanner() : null;
    }

    /// <summary>The highest skill level there is.</summary>
    public const int MaxSkill = 2;

    /// <summary>1: straight at what it sees; 2: plans bank shots, warps and pickups.</summary>
    public int Skill { get; }

    private readonly ShotPlanner? planner;

    /// <summary>How far a planned launch may be off, in degrees (before it steadies with losses), at skill 2.</summary>
    public float PlannedNoiseDegrees { get; set; } = 3f;

    /// <summary>What each planned launch was for, counted (skill 2).</summary>
    public IReadOnlyDictionary<ShotKind, int> PlannedShots => planned;

    private readonly Dictionary<ShotKind, int> planned = new();
    private int waitBeforePress;

    /// <summary>How often the aim is off by a few degrees (the player may miss).</summary>
    public float AimNoiseDegrees { get; set; } = 6f;

    /// <summary>Chance of taking the reward button on a win screen.</summary>
    public float RewardChance { get; set; } = 0.5f;

    public int Shots { get; private set; }

    public int RewardTaps { get; private set; }

    public int BackTaps { get; private set; }

    public int PopupTaps { get; private set; }

    public int ResumeTaps { get; private set; }

    public void BeforeFrame(Engine engine)
    {
        var input = engine.Input;
        if (gesture.Count > 0)
        {
            var (pos, down) = gesture.Dequeue();
            input.FeedPointer(down, pos);
            return;
        }
        if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }
        WatchLosses();
        if (TryPopup(input) || TryPause() || TryWinScreen(input) || TryBackOut())
        {
            return;
        }
        TryShot(input);
    }

    private bool TryPopup(Kiln.Input.InputState input)
    {
        var popup = EngineObject.FindObjectOfType<PopupView>();
        if (popup == null)
        {
            return false;
        }
        var buttons = popup.GetComponentsInChildren<Button>();
        if (buttons.Length == 0)
        {
            return false;
        }
        // The last button is the one that only closes ("LATER", "NO").
        PopupTaps++;
        Tap(buttons[^1]);
        return true;
    }

    /// <summary>A paused stage is resumed (back out of its settings first), as a player returning to it would.</summary>
    private bool TryPause()
    {
        var pause = StagePause.Current;
        if (pause == null || !pause.IsPaused)
        {
            return false;
        }
        if (pause.SettingsOpen)
        {
            var bar = EngineObject.FindObjectOfType<NavigatorView>();
            if (bar != null && bar.button.Exists() && bar.button!.sceneObject.activeInHierarchy)
            {
                Tap(bar.button);
            }
            return true;
        }
        var resume = pause.Panel?.resumeButton;
        if (resume.Exists() && resume!.sceneObject.activeInHierarchy)
        {
            ResumeTaps++;
            Tap(resume);
        }
        return true;
    }

    /// <summary>
    /// A screen reached from the title (the settings, the debug menu) is left by its back button, as a player who
    /// came to play would: nothing there plays a stage.
    /// </summary>
    private bool TryBackOut()
    {
        if (EngineObject.FindObjectOfType<StageView>() != null)
        {
            return false;
        }
        var bar = EngineObject.FindObjectOfType<NavigatorView>();
        if (bar == null || !bar.button.Exists() || !bar.button!.sceneObject.activeInHierarchy)
        {
            return false;
        }
        Tap(bar.button);
        return true;
    }

    /// <summary>Counts the losses on the stage being played (a new fail screen each time).</summary>
    private void WatchLosses()
    {
        int stage = PlayerDataManagerReference.instance?.data.currentStage ?? 0;
        if (stage != stageHere)
        {
            stageHere = stage;
            lossesHere = 0;
            attemptStage = null;
        }
        var fail = EngineObject.FindObjectOfType<FailScreenView>();
        if (fail != null && !ReferenceEquals(fail, lastFail))
        {
            lastFail = fail;
            lossesHere++;
            if (attemptStage != null)
            {
                attemptScore = Damage();
                EndAttempt();
            }
        }
    }

    private bool TryWinScreen(Kiln.Input.InputState input)
    {
        var win = EngineObject.FindObjectOfType<WinScreenView>();
        if (win == null)
        {
            return false;
        }
        if (ReferenceEquals(win, answered))
        {
            // Already tapped: the screen is closing; a second tap is not what a person does. A screen still up
            // two seconds later means the tap missed, so it is answered again (and the miss not counted).
            if (++answeredFrames < 120)
            {
                return true;
            }
            if (answeredWithReward)
            {
                RewardTaps--;
            }
            else
            {
                BackTaps--;
            }
            answered = null;
        }
        if (!ReferenceEquals(win, decided))
        {
            // A person makes up their mind on seeing the screen: the reward (shown first) or back (shown later).
            decided = win;
            wantReward = random.NextFloat() < RewardChance;
            idleFrames = 0;
        }
        var button = wantReward ? win.rewardButton : win.backButton;
        if (!button.Exists() || !button!.sceneObject.activeInHierarchy)
        {
            return true;
        }
        if (idleFrames++ < 20)
        {
            return true;
        }
        idleFrames = 0;
        answered = win;
        answeredWithReward = wantReward;
        answeredFrames = 0;
        if (wantReward)
        {
            RewardTaps++;
        }
        else
        {
            BackTaps++;
        }
        Tap(button);
        return true;
    }

    private void TryShot(Kiln.Input.InputState input)
    {
        var stage = EngineObject.FindObjectOfType<StageView>();
        var body = stage?.player;
        if (stage == null || !body.Exists() || !body!.isAlive || body.isLocked || body.IsMoving() || stage.state == StageState.End)
        {
            idleFrames = 0;
            return;
        }
        if (idleFrames++ < 25)
        {
            if (idleFrames == 10)
            {
                // A look at the board while the hand gets ready: what moves is seen moving.
                planner?.Look();
            }
            return;
        }
        idleFrames = 0;
        var from = body.transform.position;
        if (!ReferenceEquals(stage, attemptStage))
        {
            EndAttempt();
            attemptStage = stage;
            attempt.Clear();
            attemptTotal = 0;
            foreach (var e in EngineObject.FindObjectsOfType<IEnemy>())
            {
                attemptTotal += e.MaxHealth;
            }
            // Keep the start of the best attempt so far and try something new from a point in it, mostly late.
            int known = bestPlans.TryGetValue(PlayerDataManagerReference.instance?.data.currentStage ?? 0, out var p) ? p.Count : 0;
            replayUntil = random.NextFloat() < ReplayChance ? (int)MathF.Round(known * MathF.Sqrt(random.NextFloat())) : 0;
        }
        attemptScore = Damage();
        float angle;
        float pixels;
        int stageNumber = PlayerDataManagerReference.instance?.data.currentStage ?? 0;
        if (planner != null && planner.Plan(body) is PlannedShot shot)
        {
            // A planned launch, a little off as a person's hand is (less so on a stage lost before).
            float noise = PlannedNoiseDegrees / (1f + 0.5f * lossesHere);
            angle = (shot.Degrees + (random.NextFloat() * 2f - 1f) * noise) * Mathf.Deg2Rad;
            pixels = shot.Pixels;
            waitBeforePress = shot.WaitFrames;
            planned[shot.Kind] = planned.GetValueOrDefault(shot.Kind) + 1;
            Log.Message($"Built-in player: {shot.Kind} shot at {shot.Degrees:0.#} degrees (score {shot.Score:0}, after {shot.WaitFrames} frames) from ({from.X:0.##}, {from.Z:0.##}) with {body.CurrentLife.Value} lives");
        }
        else if (planner == null && bestPlans.TryGetValue(stageNumber, out var plan) && attempt.Count < Math.Min(plan.Count, replayUntil))
        {
            // What worked best last time is worth doing again.
            angle = plan[attempt.Count].Degrees * Mathf.Deg2Rad;
            pixels = plan[attempt.Count].Pixels;
        }
        else
        {
            var target = PickTarget(from);
            if (target == null)
            {
                return;
            }
            var to = target.transform.position - from;
            // A person gets better at a stage they keep losing: the aim steadies with every loss there.
            float noise = AimNoiseDegrees / (1f + 0.5f * lossesHere);
            angle = MathF.Atan2(to.X, to.Z) + (random.NextFloat() * 2f - 1f) * noise * Mathf.Deg2Rad;
            float roll = random.NextFloat();
            if (roll < (blockedShot ? 0.5f : 0.25f))
            {
                // Nothing in plain sight, or a hunch: a bank shot off a wall, one of twelve directions.
                angle = random.Range(0, 12) * 30f * Mathf.Deg2Rad;
            }
            else if (roll < 0.5f)
            {
                // Another enemy than the nearest, clipped at its side.
                var other = RandomLiveEnemy();
                if (other != null)
                {
                    var o = other.transform.position - from;
                    angle = MathF.Atan2(o.X, o.Z) + random.Range(-2, 3) * 4.5f * Mathf.Deg2Rad;
                }
            }
            // The body flies opposite to the drag, 0.1 units of impulse per pixel of the 540 x 960 screen, capped at 300.
            pixels = random.NextFloat() < 0.8f ? 300f : random.Range(180f, 300f);
        }
        attempt.Add(new Launch(angle * Mathf.Rad2Deg, pixels));
        var drag = Project.Game.AimUnits.ToScreen(-new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * pixels);
        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.45f);
        for (int i = 0; i < waitBeforePress; i++)
        {
            // Waiting for the moment the plan chose, finger up.
            gesture.Enqueue((start, false));
        }
        waitBeforePress = 0;
        gesture.Enqueue((start, true));
        const int steps = 8;
        for (int i = 1; i <= steps; i++)
        {
            gesture.Enqueue((start + drag * (i / (float)steps), true));
        }
        gesture.Enqueue((start + drag, true));
        gesture.Enqueue((start + drag, false));
        Shots++;
        waitFrames = 20;
    }

    private bool blockedShot;
    private readonly Dictionary<int, List<Launch>> bestPlans = new();
    private readonly Dictionary<int, float> bestScores = new();
    private readonly List<Launch> attempt = new();
    private StageView? attemptStage;
    private float attemptTotal;
    private float attemptScore;
    private int replayUntil;

    /// <summary>How often an attempt starts by repeating launches of the best attempt so far on its stage.</summary>
    public float ReplayChance { get; set; } = 0.85f;

    /// <summary>Health taken off the enemies in this attempt.</summary>
    private float Damage()
    {
        float left = 0;
        foreach (var e in EngineObject.FindObjectsOfType<IEnemy>())
        {
            if (!e.IsDead)
            {
                left += e.Health;
            }
        }
        return attemptTotal - left;
    }

    /// <summary>Remembers the attempt when it did more damage than any before it on its stage.</summary>
    private void EndAttempt()
    {
        if (attemptStage == null || attempt.Count == 0)
        {
            return;
        }
        int stageNumber = stageHere;
        if (!bestScores.TryGetValue(stageNumber, out float best) || attemptScore >= best)
        {
            bestScores[stageNumber] = attemptScore;
            bestPlans[stageNumber] = new List<Launch>(attempt);
        }
        attemptStage = null;
    }

    /// <summary>The nearest live enemy in plain sight of the body, else the nearest at all.</summary>
    private IEnemy? PickTarget(Vector3 from)
    {
        IEnemy? seen = null;
        IEnemy? any = null;
        float bestSeen = float.MaxValue;
        float bestAny = float.MaxValue;
        foreach (var e in EngineObject.FindObjectsOfType<IEnemy>())
        {
            if (e.IsDead)
            {
                continue;
            }
            var d = e.transform.position - from;
            float score = d.Length() + e.Health * 0.05f;
            if (score < bestAny)
            {
                bestAny = score;
                any = e;
            }
            if (score < bestSeen && InPlainSight(from, e))
            {
                bestSeen = score;
                seen = e;
            }
        }
        blockedShot = seen == null;
        return seen ?? any;
    }

    private IEnemy? RandomLiveEnemy()
    {
        var all = EngineObject.FindObjectsOfType<IEnemy>();
        int live = 0;
        foreach (var e in all)
        {
            live += e.IsDead ? 0 : 1;
        }
        if (live == 0)
        {
            return null;
        }
        int pick = random.Range(0, live);
        foreach (var e in all)
        {
            if (!e.IsDead && pick-- == 0)
            {
                return e;
            }
        }
        return null;
    }

    private static bool InPlainSight(Vector3 from, IEnemy enemy)
    {
        var d = enemy.transform.position - from;
        d.Y = 0;
        float length = d.Length();
        if (length < 0.8f)
        {
            return true;
        }
        var dir = d / length;
        var origin = from + dir * 0.6f;
        if (!Physics.Raycast(new Ray(origin, dir), out var hit, length - 0.6f) || hit.collider == null)
        {
            return true;
        }
        return hit.collider.GetComponentInParent<IEnemy>() == enemy;
    }

    private void Tap(Component target)
    {
        if (Gestures.Tap(gesture, target))
        {
            waitFrames = 10;
        }
    }
}
