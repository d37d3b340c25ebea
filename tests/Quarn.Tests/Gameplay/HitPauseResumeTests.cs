/*
 * Plays one fixed launch in a headless host, first without a pause and then once for each frame
 * around the hit's freeze with a pause at that frame. Run drives a whole game and returns one
 * Sample per game frame, keyed by frames since the launch. The test finds the freeze in the
 * straight run by its lowered time scale, then compares each paused run with it, frame by frame.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using Kiln;
using Kiln.Input;
using Kiln.Prefs;
using Project.Game.Stage.View;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>
/// A hit freezes play for a few frames. A pause taken at any frame of that freeze (or just before or after it) must
/// leave everything after the resume exactly as in a run that never paused: the freeze waits with the game.
/// </summary>
public class HitPauseResumeTests
{
    /// <summary>
    /// Record equality compares field by field with no tolerance, so the slightest drift in
    /// position, velocity or time makes two samples differ.
    /// </summary>
    private readonly record struct Sample(Vector3 Position, Vector3 Velocity, int Life, float EnemyHealth, double GameTime, float TimeScale);

    /// <summary>Stage 4, one pull of (0, -250) from the middle; pauses for 23 frames at <paramref name="pauseAt"/> game frames after the launch.</summary>
    private static Dictionary<int, Sample> Run(int? pauseAt)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quarn-tests", Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(TestGame.Options(DataDirectory.DefaultContentRoot(), dir));
        try
        {
            PreferenceStore.SetString("PlayerData", "{\"currentStage\":4,\"numberOfCoins\":0}");
            host.LoadScene("Main");
            host.StepUntil(() => host.Find<StageView>()?.state == StageState.Ingame, 30);
            var stage = host.Find<StageView>()!;
            var from = new Vector2(270, 480);
            host.Pointer.Drag(from, from + new Vector2(0, -250), 6);
            int launch = Time.GameFrameCount;
            double launched = Time.SinceStartPrecise;
            var samples = new Dictionary<int, Sample>();
            var pause = stage.GetComponent<StagePause>()!;
            // Advances the host by one frame and records the result under the game frame reached.
            void Step()
            {
                int before = Time.GameFrameCount;
                host.Step();
                // While paused the game frame count stands still; sampling then would overwrite
                // the last played frame with values taken during the pause.
                if (Time.GameFrameCount == before)
                {
                    return;
                }
                var body = stage.player!;
                float health = EngineObject.FindObjectsOfType<EnemyNormal>().Sum(e => e.IsDead ? 0 : e.Health);
                samples[Time.GameFrameCount - launch] = new Sample(
                    body.transform.position, body.Rb!.velocity, body.CurrentLife.Value, health, Time.SinceStartPrecise - launched, Time.TimeScale);
            }
            // The limit counts loop turns, not host steps: the pause below takes 25 steps (press,
            // 23 held, press) in one turn.
            for (int i = 0; i < 400 && stage.Exists() && stage.state != StageState.End; i++)
            {
                if (pauseAt == Time.GameFrameCount - launch)
                {
                    host.Engine.Input.FeedKey(Key.P, true);
                    Step();
                    // The key is released between the two presses, so that the second counts as a
                    // new press and resumes.
                    host.Engine.Input.FeedKey(Key.P, false);
                    Assert.True(pause.IsPaused);
                    for (int f = 0; f < 23; f++)
                    {
                        Step();
                    }
                    host.Engine.Input.FeedKey(Key.P, true);
                    Step();
                    host.Engine.Input.FeedKey(Key.P, false);
                    Assert.False(pause.IsPaused);
                    continue;
                }
                Step();
            }
            Assert.Empty(host.Errors());
            return samples;
        }
        finally
        {
            // The host is disposed only after this block, so the folder may still be in use; an
            // IOException here must not hide a failed assertion.
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void APauseAtAnyFrameOfAHitsFreezeLeavesLaterPlayBitIdentical()
    {
        var straight = Run(null);
        var frozen = straight.Where(p => p.Value.TimeScale < 1f).Select(p => p.Key).Order().ToList();
        Assert.NotEmpty(frozen);
        Assert.Contains(straight.Values, s => s.EnemyHealth < straight.Values.First().EnemyHealth);
        // From the frame before the hit's freeze to the frame after it.
        for (int at = frozen[0] - 2; at <= frozen[^1] + 1; at++)
        {
            // With a freeze on frames 10 to 14, the pauses fall at 8 to 15, eight runs in all.
            var paused = Run(at);
            var common = straight.Keys.Intersect(paused.Keys).Order().ToList();
            // Keeps a paused run that ended early from passing on a few frames: 400 straight
            // samples need at least 398 in common.
            Assert.True(common.Count >= straight.Count - 2, $"pause at {at}: {common.Count} of {straight.Count} frames in common");
            foreach (var f in common)
            {
                Assert.True(straight[f] == paused[f], $"pause at game frame {at} (freeze {frozen[0]}..{frozen[^1]}): frame {f} differs: {straight[f]} against {paused[f]}");
            }
        }
    }
}
