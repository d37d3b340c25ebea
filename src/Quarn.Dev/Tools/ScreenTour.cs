using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.UI;
using Project.Game.Stage.View;
using Project.Screen.DebugMenu.View;
using Project.Screen.Fail.View;
using Project.Screen.Popup.View;
using Project.Screen.Settings.View;
using Project.Screen.Title.View;
using Project.Screen.Win.View;
using Quarn.Core;

namespace Quarn.Dev;

/// <summary>
/// Drives a fresh game in the main scene to one named screen the same way every time, for reference pictures:
/// "title", "aim" (the pull held with the arrow out), "hit" (the moment the body meets the enemy), "win",
/// "fail", "popup" (the reset question), "settings", "debug" and "pause" (the pause panel over a stage in play). Presses go through the pointer like a
/// player's; the fail screen is reached by taking the body's lives. <see cref="Done"/> turns true once the
/// screen has settled; call <see cref="BeforeFrame"/> before every engine frame.
/// </summary>
public sealed class ScreenTour
{
    public static readonly string[] Names = { "title", "aim", "hit", "win", "fail", "popup", "settings", "debug", "pause" };

    private static readonly Vector2 PullFrom = new(270, 430);
    private readonly string target;
    private readonly Queue<(Vector2 pos, bool down)> gesture = new();
    private int frame;
    private int step;
    private int settle = -1;
    private int hitFrames = -1;

    /// <summary>
    /// A name with "+focus" (or "+pad") after it: once the screen is there, Tab (or the pad's D-pad down, with a pad
    /// plugged in) moves the focus onto its first control, so the picture shows the focus ring (and the pad's glyphs);
    /// "+keys" turns the aim by key once (the keyboard's glyphs); "+big" plays with the largest text size and Tab.
    /// </summary>
    public static bool IsName(string name)
    {
        int plus = name.IndexOf('+', StringComparison.Ordinal);
        string baseName = plus < 0 ? name : name[..plus];
        string suffix = plus < 0 ? "" : name[(plus + 1)..];
        return Array.IndexOf(Names, baseName) >= 0 && suffix is "" or "focus" or "pad" or "keys" or "big";
    }

    private readonly string device = "";
    private int focusStep = -1;

    public ScreenTour(string target)
    {
        int plus = target.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0 && IsName(target))
        {
            device = target[(plus + 1)..];
            target = target[..plus];
        }
        if (Array.IndexOf(Names, target) < 0)
        {
            throw new ArgumentException($"no screen \"{target}\" (one of {string.Join(", ", Names)})");
        }
        this.target = target;
        if (device == "big")
        {
            Project.Screen.Settings.PlayerSettings.TextSize = 150;
        }
        if (target == "debug")
        {
            // The debug-menu button shows as it would after the hidden triggers.
            DebugMenuUnlocker.IsOpen = true;
        }
    }

    public bool Done { get; private set; }

    public void BeforeFrame(Engine engine)
    {
        frame++;
        if (gesture.Count > 0)
        {
            var (p, down) = gesture.Dequeue();
            engine.Input.FeedPointer(down, p);
            return;
        }
        if (settle >= 0)
        {
            if (device.Length > 0 && focusStep < 2)
            {
                FeedFocus(engine);
            }
            Done = settle-- == 0;
            return;
        }
        var title = EngineObject.FindObjectOfType<TitleScreenView>();
        var stage = EngineObject.FindObjectOfType<StageView>();
        if (frame < 60)
        {
            return;
        }
        switch (target)
        {
            case "title":
                settle = 30;
                break;
            case "aim":
                Pull(new Vector2(-60, -260), release: false);
                settle = 24;
                break;
            case "hit":
                if (step++ == 0 && stage?.player != null)
                {
                    // A light hit: the enemy takes it and stays, so the burst and the health bar show.
                    stage.player.DAMAGE = 1;
                    Pull(new Vector2(0, -300), release: true);
                }
                else if (hitFrames < 0 && EngineObject.FindObjectOfType<ParticleSystem>() is { } burst && burst.isPlaying)
                {
                    hitFrames = 0;
                }
                else if (hitFrames >= 0 && ++hitFrames == 3)
                {
                    settle = 0;
                }
                break;
            case "win":
                if (step++ == 0)
                {
                    Pull(new Vector2(0, -300), release: true);
                }
                else if (EngineObject.FindObjectOfType<WinScreenView>() is { } win && win.backButton.Exists() && win.backButton!.sceneObject.activeInHierarchy)
                {
                    settle = 40;
                }
                break;
            case "fail":
                if (step == 0 && stage?.player != null && title != null)
                {
                    step = 1;
                    title.StartStage();
                }
                else if (step == 1 && stage?.player != null)
                {
                    step = 2;
                    stage.player.CurrentLife.Value = 0;
                }
                else if (step == 2 && EngineObject.FindObjectOfType<FailScreenView>() != null)
                {
                    step = 3;
                    settle = 100;
                }
                break;
            case "pause":
                if (step == 0 && stage != null && title != null)
                {
                    // Into play with a first pull, then the pause button as a player taps it.
                    step = 1;
                    Pull(new Vector2(0, -40), release: true);
                }
                else if (step == 1 && StagePause.Current is { CanPause: true, Bar: { } bar })
                {
                    step = 2;
                    Tap(bar.pauseButton);
                }
                else if (step == 2 && StagePause.Current is { IsPaused: true })
                {
                    step = 3;
                    settle = 40;
                }
                break;
            case "settings":
                TapThen(title?.settingsButton, () => EngineObject.FindObjectOfType<SettingScreenView>() != null, 60);
                break;
            case "debug":
                TapThen(title?.debugMenuButton, () => EngineObject.FindObjectOfType<DebugMenuScreenView>() != null, 60);
                break;
            case "popup":
                if (step <= 1)
                {
                    TapThen(title?.settingsButton, () => EngineObject.FindObjectOfType<SettingScreenView>() != null, -1);
                }
                else if (step == 2 && EngineObject.FindObjectOfType<SettingScreenView>() is { } settings && frame > waitUntil)
                {
                    Tap(settings.resetButton);
                    step = 3;
                }
                else if (step == 3 && EngineObject.FindObjectOfType<PopupView>() != null)
                {
                    step = 4;
                    settle = 60;
                }
                break;
        }
    }

    private int waitUntil;

    /// <summary>Taps <paramref name="button"/> once, then settles for <paramref name="frames"/> once <paramref name="arrived"/> holds (-1: go on to the next step 40 frames later).</summary>
    private void TapThen(Button? button, Func<bool> arrived, int frames)
    {
        if (step == 0 && button.Exists() && button!.sceneObject.activeInHierarchy)
        {
            Tap(button);
            step = 1;
        }
        else if (step == 1 && arrived())
        {
            if (frames < 0)
            {
                step = 2;
                waitUntil = frame + 40;
            }
            else
            {
                settle = frames;
            }
        }
    }

    /// <summary>A pull of <paramref name="pull"/> (in pixels of the 540 x 960 screen), so every window shape gets the same shot.</summary>
    private void Pull(Vector2 pull, bool release)
    {
        var from = PullFrom * new Vector2(Screen.Width / 540f, Screen.Height / 960f);
        var offset = Project.Game.AimUnits.ToScreen(pull);
        gesture.Enqueue((from, true));
        for (int i = 1; i <= 8; i++)
        {
            gesture.Enqueue((from + offset * (i / 8f), true));
        }
        if (release)
        {
            gesture.Enqueue((from + offset, false));
        }
    }

    private void Tap(Component? c) => Gestures.Tap(gesture, c);

    /// <summary>One press of the focus key of the device asked for, over two frames.</summary>
    private void FeedFocus(Engine engine)
    {
        focusStep++;
        bool down = focusStep == 0;
        switch (device)
        {
            case "pad":
                engine.Input.FeedGamepadConnected(true, "Tour pad");
                engine.Input.FeedGamepadButton(Kiln.Input.GamepadButton.DPadDown, down);
                break;
            case "keys":
                // A turn of the aim by key: the keyboard's glyphs show.
                engine.Input.FeedKey(Kiln.Input.Key.D, down);
                break;
            default:
                engine.Input.FeedKey(Kiln.Input.Key.Tab, down);
                break;
        }
    }
}
