using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using Kiln;
using Kiln.Input;
using Kiln.Prefs;
using Project.Game.Stage.View;
using Quarn.Desktop;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>
/// A launch played straight through and the same launch paused mid-flight for two seconds, by each path: every
/// frame of game time after the pause matches the straight run to the bit (the flight, the hit on the enemy, the
/// life check when the body comes to rest), so velocities and the stage's timers resumed exactly.
/// </summary>
public class PauseResumeExactTests
{
    private readonly record struct Sample(Vector3 Position, Vector3 Velocity, Vector3 Spin, int Life, float EnemyHealth, StageState State);

    private static Sample Now(StageView stage)
    {
        var body = stage.player!;
        var rb = body.Rb!;
        float health = EngineObject.FindObjectsOfType<EnemyNormal>().Sum(e => e.IsDead ? 0 : e.Health);
        return new Sample(body.transform.position, rb.velocity, rb.angularVelocity, body.CurrentLife.Value, health, stage.state);
    }

    /// <summary>Plays stage 1, launches at the enemy and (when <paramref name="path"/> is set) pauses and resumes three frames in; samples by game frame since the launch.</summary>
    private static Dictionary<long, Sample> Run(string? path)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quarn-tests", Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(TestGame.Options(DataDirectory.DefaultContentRoot(), dir));
        try
        {
            PreferenceStore.SetString("PlayerData", "{\"currentStage\":1,\"numberOfCoins\":0}");
            FocusPause.Install();
            host.LoadScene("Main");
            host.StepUntil(() => host.Find<StageView>()?.state == StageState.Ingame, 30);
            var stage = host.Find<StageView>()!;
            var enemy = host.FindAll<EnemyNormal>().First();
            var d = enemy.transform.position - stage.player!.transform.position;
            var drag = -Vector2.Normalize(new Vector2(d.X, d.Z)) * 320f;
            var from = new Vector2(270, 480);
            host.Pointer.Drag(from, from + drag, 6);
            double launched = Time.SinceStartPrecise;
            var samples = new Dictionary<long, Sample>();
            void Sample() => samples[(long)Math.Round((Time.SinceStartPrecise - launched) * 60)] = Now(stage);
            for (int i = 0; i < 3; i++)
            {
                host.Step();
                Sample();
            }
            if (path != null)
            {
                var pause = stage.GetComponent<StagePause>()!;
                PauseTests.PauseBy(host, pause, path);
                Assert.True(pause.IsPaused);
                var atPause = Now(stage);
                double time = Time.SinceStartPrecise;
                host.Step(120);
                Assert.Equal(atPause, Now(stage));
                Assert.Equal(time, Time.SinceStartPrecise);
                if (path == "p")
                {
                    host.PressKey(Key.P);
                }
                else
                {
                    host.Click(pause.Panel!.resumeButton!);
                }
                Assert.False(pause.IsPaused);
            }
            for (int i = 0; i < 240 && stage.Exists() && stage.state != StageState.End; i++)
            {
                host.Step();
                Sample();
            }
            Assert.Empty(host.Errors());
            return samples;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("p")]
    [InlineData("button")]
    [InlineData("focus")]
    [InlineData("minimise")]
    public void APausedFlightCarriesOnExactlyAsIfNeverStopped(string path)
    {
        var straight = Run(null);
        var paused = Run(path);
        // The straight run hits the enemy and comes to rest with a life fewer: the comparison covers all of it.
        Assert.Contains(straight.Values, s => s.EnemyHealth < straight.Values.First().EnemyHealth);
        var common = straight.Keys.Intersect(paused.Keys).OrderBy(k => k).ToList();
        Assert.True(common.Count >= straight.Count - 2, $"{common.Count} of {straight.Count} frames in common");
        foreach (var f in common)
        {
            Assert.Equal(straight[f], paused[f]);
        }
    }
}
