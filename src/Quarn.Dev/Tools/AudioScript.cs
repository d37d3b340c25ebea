using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using Kiln;
using Project.Game.Stage.View;
using Project.Screen.Navigator.View;
using Project.Screen.Settings;
using Project.Screen.Settings.View;
using Project.Screen.Title.View;
using Project.Screen.Win.View;
using Quarn.Core.Sound;

namespace Quarn.Dev;

/// <summary>
/// Plays the first stage in a fixed way for the audio check and writes down when every named sound started and when
/// each listening window opened and closed, in seconds of wall-clock time since the script began. The check records
/// the device's output at the same time and matches the two. The script: the title with its music, a first pull
/// that starts the play music, the Music switch turned off (pause, Settings, the switch, back, Resume, as a player
/// does it) and a stretch of silence, a mark sound to line
/// the clocks up (the recording only runs once the game's sound is open, so its start says nothing), one clip at
/// 100 % and 50 % effects volume, a launch to the left that bounces off the walls (each bounce logged with its stereo
/// pan), the Music switch back on, then a launch at the enemy: the hit, its knock-out and the win, whose screen the
/// script stays on for a while before it leaves by the back button. The log is written as it goes, one line per event
/// ("t name", "t name pan" or "window name from to").
/// </summary>
public sealed class AudioScript : IDisposable
{
    private static readonly Vector2 PullFrom = new(270, 430);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly StreamWriter log;
    private readonly Queue<(Vector2 pos, bool down)> gesture = new();
    private int step;
    private double stepAt;
    private double windowFrom;

    public AudioScript(string logPath)
    {
        log = new StreamWriter(logPath, append: false) { AutoFlush = true };
        SoundManager.LocalPlayed = (name, id) =>
        {
            // A sound made somewhere on the board says where it leans: the check wants a left one louder on the left.
            float pan = SoundManager.GetSoundAudio(id)?.StereoPan ?? 0f;
            log.WriteLine(MathF.Abs(pan) >= 0.0005f
                ? string.Create(CultureInfo.InvariantCulture, $"{Now:0.0000} {name} {pan:0.000}")
                : string.Create(CultureInfo.InvariantCulture, $"{Now:0.0000} {name}"));
        };
    }

    public bool Done { get; private set; }

    private double Now => clock.Elapsed.TotalSeconds;

    public void BeforeFrame(Engine engine)
    {
        if (gesture.Count > 0)
        {
            var (p, down) = gesture.Dequeue();
            engine.Input.FeedPointer(down, p);
            return;
        }
        double t = Now;
        double since = t - stepAt;
        var stage = EngineObject.FindObjectOfType<StageView>();
        switch (step)
        {
            case 0 when t > 1.0 && EngineObject.FindObjectOfType<TitleScreenView>() != null:
                windowFrom = t;
                Next(t);
                break;
            case 1 when since > 2.5:
                Window("title-music", windowFrom, t);
                // A short pull, too weak to launch: taking aim is what starts the play music.
                gesture.Enqueue((PullFrom, true));
                for (int i = 1; i <= 6; i++)
                {
                    gesture.Enqueue((PullFrom + new Vector2(0, -40) * (i / 6f), true));
                }
                gesture.Enqueue((PullFrom + new Vector2(0, -40), false));
                Next(t);
                break;
            case 2 when since > 2.0:
                windowFrom = t;
                Next(t);
                break;
            case 3 when since > 2.5:
                Window("play-music", windowFrom, t);
                // The Music switch as a player reaches it in play: pause, Settings, the switch, back, Resume.
                Tap(StagePause.Current?.Bar?.pauseButton);
                Next(t);
                break;
            case 4 when since > 0.3 && StagePause.Current?.Panel is { } panel:
                Tap(panel.settingsButton);
                Next(t);
                break;
            case 5 when since > 0.3 && EngineObject.FindObjectOfType<SettingScreenView>() is { } settings:
                Tap(settings.backgroundMusicToggle);
                Next(t);
                break;
            case 6 when since > 0.3:
                if (SoundSettings.backgroundMusicIsOn)
                {
                    log.WriteLine("the Music switch did not turn off");
                    Done = true;
                    break;
                }
                log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} music-switch-off"));
                Tap(EngineObject.FindObjectOfType<NavigatorView>()?.button);
                Next(t);
                break;
            case 7 when since > 0.3 && StagePause.Current?.Panel is { } back:
                Tap(back.resumeButton);
                Next(t);
                break;
            case 8 when since > 0.4 && StagePause.Current is { IsPaused: false }:
                windowFrom = t;
                Next(t);
                break;
            case 9 when since > 1.5:
                Window("music-off", windowFrom, t);
                Next(t);
                break;
            case 10 when since > 0.2:
                // The mark, in the quiet: a clip nothing else plays on this stage, whose start lines the game's clock
                // up with the recording.
                // Played from inside a frame, where game code plays its sounds.
                new SceneObject("Audio Mark").AddComponent<AudioMark>().key = "Respawn";
                Next(t);
                break;
            case 11 when since > 0.9:
                // The effects volume reaches the device: the same clip (another than the mark) at 100 % and then at
                // 50 %, each in the quiet.
                windowFrom = t;
                new SceneObject("Audio Level").AddComponent<AudioMark>().key = "Life";
                Next(t);
                break;
            case 12 when since > 0.9:
                Window("effects-100", windowFrom, windowFrom + 0.8);
                PlayerSettings.EffectsVolume = 50;
                SoundSettings.Update();
                windowFrom = t;
                new SceneObject("Audio Level").AddComponent<AudioMark>().key = "Life";
                Next(t);
                break;
            case 13 when since > 0.9:
                Window("effects-50", windowFrom, windowFrom + 0.8);
                PlayerSettings.EffectsVolume = 100;
                SoundSettings.Update();
                // Still without music: a launch to the left, whose bounces off the walls are heard on their sides.
                Pull(new Vector2(300, 0));
                Next(t);
                break;
            case 14 when since > 0.5 && stage?.player != null && !stage.player.IsMoving():
                // The music back on for the win screen's bed.
                SoundSettings.backgroundMusicIsOn = true;
                SoundSettings.Update();
                log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0000} music-switch-on"));
                Next(t);
                break;
            case 15 when since > 0.5 && stage?.player != null && !stage.player.IsMoving():
                var enemy = EngineObject.FindObjectOfType<IEnemy>();
                if (enemy != null)
                {
                    // Straight at the enemy from wherever the bounces left the body: a pull the opposite way.
                    var d = enemy.transform.position - stage.player.transform.position;
                    var flat = Vector2.Normalize(new Vector2(d.X, d.Z));
                    Pull(-flat * 300f);
                    Next(t);
                }
                break;
            case 16 when EngineObject.FindObjectOfType<WinScreenView>() != null:
                windowFrom = t;
                Next(t);
                break;
            case 17 when since > 5.5 && EngineObject.FindObjectOfType<WinScreenView>() is { backButton: { } back } && back.sceneObject.activeInHierarchy:
                // The player stays a while, then leaves by the back button: sound all the way, fanfare then bed.
                Window("win-screen", windowFrom, t);
                Tap(back);
                Next(t);
                break;
            case 18 when since > 1.5:
                Window("after-win", t - 1.0, t);
                Done = true;
                break;
        }
    }

    private void Next(double t)
    {
        step++;
        stepAt = t;
    }

    private void Window(string name, double from, double to) =>
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window {name} {from:0.0000} {to:0.0000}"));

    /// <summary>Taps the middle of a control, as a finger would.</summary>
    private void Tap(Component? c) => Gestures.Tap(gesture, c);

    private void Pull(Vector2 pull)
    {
        gesture.Enqueue((PullFrom, true));
        for (int i = 1; i <= 8; i++)
        {
            gesture.Enqueue((PullFrom + pull * (i / 8f), true));
        }
        gesture.Enqueue((PullFrom + pull, false));
    }

    public void Dispose()
    {
        SoundManager.LocalPlayed = null;
        log.Dispose();
    }

    /// <summary>Plays its sound in its first update, then goes.</summary>
    private sealed class AudioMark : Behaviour
    {
        public string key = "Respawn";

        public override void Update()
        {
            SoundManager.PlayLocalSound(key);
            Destroy(sceneObject);
        }
    }
}
