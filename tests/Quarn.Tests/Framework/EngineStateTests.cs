using System;
using System.Collections.Generic;
using Kiln;
using Kiln.Audio;
using Project;
using Project.Game;
using Project.Game.Stage;
using Project.Game.Stage.View;
using Project.Screen.SplashScreen.View;
using Quarn.Core;
using Quarn.Core.Sound;
using Quarn.Integration.Sdk;
using Xunit;

namespace Quarn.Tests.Framework;

/// <summary>A singleton of this test assembly, so the case below does not depend on what a game singleton does when it wakes.</summary>
public sealed class ProbeSingleton : Singleton<ProbeSingleton>
{
}

/// <summary>
/// The game's class-level state belongs to the engine: what one run left in a singleton, a manager or a flag is gone
/// when the next engine starts, whether the first engine was shut down or replaced while it ran.
/// </summary>
public class EngineStateTests
{
    /// <summary>How a run changes a piece of the game's state, and whether it is as a new engine has it.</summary>
    private sealed record Case(Action Change, Func<bool> IsFresh);

    private static object? seen;
    private static int heard;

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["screen manager"] = new(
            () => seen = ScreenManager.Instance,
            () => ScreenManager.Instance != seen && ScreenManager.Instance.HistoryCount == 0),
        // Destroying a singleton ends it for the rest of its run; the next run has one again.
        ["singleton"] = new(
            () =>
            {
                if (ProbeSingleton.Instance is { } p)
                {
                    EngineObject.DestroyImmediate(p.sceneObject);
                }
            },
            () => ProbeSingleton.Instance is { } p && p.Exists()),
        ["theater"] = new(
            () => seen = StageInTheater(),
            () => StageInTheater() != seen),
        ["screen loader"] = new(
            () =>
            {
                ScreenLoader.SetMaxAspectRatio(1.5f);
                ScreenLoader.Load<Transform>("Prefabs/Screen/Win/WinScreenView", 3);
            },
            () => ScreenLoader.MaxAspectRatio == 37f / 18f && ScreenLoader.GetCamera() == null && ScreenLoader.Limited == null),
        ["sound manager"] = new(
            () =>
            {
                SoundManager.GlobalVolume = 0.3f;
                SoundManager.MuteMusic = true;
                SoundManager.LocalPlayed = (_, _) => { };
                seen = SoundManager.Instance;
            },
            () => SoundManager.GlobalVolume == 1f && !SoundManager.MuteMusic && SoundManager.LocalPlayed == null && SoundManager.Instance != seen),
        // Audio IDs count from 0 in every run.
        ["audio ids"] = new(
            () => SoundManager.PlaySound(Clip()),
            () => SoundManager.PlaySound(Clip()) == 0),
        ["splash skip"] = new(() => SplashScreenView.Skip = true, () => !SplashScreenView.Skip),
        ["player data"] = new(PlayerDataManagerReference.StartRealMode, () => PlayerDataManagerReference.instance == null),
        ["attribution service"] = new(
            () => Tavrik.Start(new TavrikConfig("abcdef123456", TavrikEnvironment.Sandbox)),
            () => !Tavrik.IsEnabled),
        ["render studios"] = new(() => RenderStudio.Create("probe"), () => RenderStudio.list == null),
        ["game status"] = new(
            () => GameStatus.departureSceneIsLoaded = GameStatus.stageSceneLoaded = true,
            () => !GameStatus.departureSceneIsLoaded && !GameStatus.stageSceneLoaded),
        // A subscriber bound to nothing, as a tool or a test might leave one.
        ["game events"] = new(
            () => GameEvent.Win.Subscribe(() => heard++),
            () =>
            {
                heard = 0;
                GameEvent.Win.OnNext();
                return heard == 0;
            }),
        // The stages alive, and with them the hit pause of the one being played.
        ["live stages"] = new(() => StageFactory.CreateStageView(), () => StageView.Current == null && HitPause.Instance == null),
        ["in-game UI"] = new(() => new SceneObject("probe").AddComponent<InGameUI>(), () => InGameUI.Instance == null),
        ["stage camera"] = new(() => new SceneObject("probe").AddComponent<CameraView>(), () => CameraView.Instance == null),
        ["canvas camera"] = new(() => new SceneObject("probe").AddComponent<CanvasCameraSetter>(), () => CanvasCameraSetter.Instance == null),
        // Every run names the layers from the game's content again, whatever the last one renamed.
        ["layer names"] = new(
            () => Layers.SetName(8, "Probe"),
            () => Layers.NameToLayer("Player") == 8 && Layers.NameToLayer("Probe") == -1),
        // A template is read once per run: what one run did to the copy it kept is not the next run's template.
        ["template cache"] = new(
            () => Resources.Load<SceneObject>(Hud)!.name = "probe",
            () => Resources.Load<SceneObject>(Hud)!.name != "probe"),
    };

    private const string Hud = "Prefabs/Game/HUD";

    private static SceneObject StageInTheater()
    {
        var so = new SceneObject("probe");
        Theater.AddToTheater(so);
        return so.transform.parent!.sceneObject;
    }

    private static AudioClip Clip() => AudioClip.Create("probe", new short[800], 1, 8000);

    public static TheoryData<string, bool> Table()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Cases.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    private static HeadlessHost NewHost() => new(TestGame.Options(DataDirectory.DefaultContentRoot(), null));

    [Theory]
    [MemberData(nameof(Table))]
    public void WhatOneRunLeftIsGoneInTheNext(string name, bool shutDownFirst)
    {
        var c = Cases[name];
        var first = NewHost();
        try
        {
            c.Change();
            first.Step();
            // The change must show, or the case would pass whatever the next engine sees.
            Assert.False(c.IsFresh(), $"{name}: the change did not take under the first engine");
            c.Change();
            if (shutDownFirst)
            {
                first.Dispose();
            }
            using var second = NewHost();
            Assert.True(c.IsFresh(), $"{name}: the second engine inherited the first one's state");
            second.Step();
            Assert.Empty(second.Errors());
        }
        finally
        {
            first.Dispose();
        }
    }
}
