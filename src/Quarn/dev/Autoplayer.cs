using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.UI;
using Project.Game.Stage.View;
using Project.Screen.Popup.View;
using Project.Screen.Win.View;

namespace Quarn.Dev;

/// <summary>
/// A built-in player that drives the primary pointer like a person: aims the body at a live enemy (not always
/// perfectly), launches, waits for it to rest, taps through win screens (sometimes the reward, sometimes back),
/// closes pop-ups and waits out fail screens. Call <see cref="BeforeFrame"/> before every engine frame.
/// </summary>
public sealed class Autoplayer
{
    private readonly GameRandom random;
    private readonly Queue<(Vector2 pos, bool down)> gesture = new();
    private int idleFrames;
    private int waitFrames;

    public Autoplayer(int seed)
    {
        random = new GameRandom(seed);
    }

    /// <summary>How often the aim is off by a few degrees (the player may miss).</summary>
    public float AimNoiseDegrees { get; set; } = 6f;

    /// <summary>Chance of taking the reward button on a win screen.</summary>
    public float RewardChance { get; set; } = 0.5f;

    public int Shots { get; private set; }

    public int RewardTaps { get; private set; }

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
        if (TryPopup(input) || TryWinScreen(input))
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
        Tap(buttons[^1]);
        return true;
    }

    private bool TryWinScreen(Kiln.Input.InputState input)
    {
        var win = EngineObject.FindObjectOfType<WinScreenView>();
        if (win == null)
        {
            return false;
        }
        bool rewardShown = win.rewardButton.Exists() && win.rewardButton!.sceneObject.activeInHierarchy;
        bool backShown = win.backButton.Exists() && win.backButton!.sceneObject.activeInHierarchy;
        if (!rewardShown && !backShown)
        {
            return true;
        }
        if (idleFrames++ < 20)
        {
            return true;
        }
        idleFrames = 0;
        bool takeReward = rewardShown && (!backShown || random.NextFloat() < RewardChance);
        if (takeReward)
        {
            RewardTaps++;
            Tap(win.rewardButton!);
        }
        else if (backShown)
        {
            Tap(win.backButton!);
        }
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
            return;
        }
        idleFrames = 0;
        EnemyNormal? target = null;
        float best = float.MaxValue;
        var from = body.transform.position;
        foreach (var e in EngineObject.FindObjectsOfType<EnemyNormal>())
        {
            if (e.IsDead)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(e.transform.position, from);
            if (d < best)
            {
                best = d;
                target = e;
            }
        }
        if (target == null)
        {
            return;
        }
        var to = target.transform.position - from;
        float angle = MathF.Atan2(to.X, to.Z) + (random.NextFloat() * 2f - 1f) * AimNoiseDegrees * Mathf.Deg2Rad;
        // The body flies opposite to the drag, 0.1 units of impulse per pixel, capped at 300 pixels.
        float pixels = random.Range(230f, 320f);
        var drag = -new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * pixels;
        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.45f);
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

    private void Tap(Component target)
    {
        var rt = target.transform as RectTransform;
        if (rt == null)
        {
            return;
        }
        var r = rt.GetScreenRect();
        var c = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        gesture.Enqueue((c, true));
        gesture.Enqueue((c, true));
        gesture.Enqueue((c, false));
        waitFrames = 10;
    }
}
