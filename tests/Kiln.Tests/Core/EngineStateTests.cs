/*
 * Checks that state reached through the engine's static entry points belongs to one engine and
 * starts anew with the next. `Cases` pairs a change with a freshness check, `Table` turns each
 * name into two rows, and the theory runs the change under one `TestEngine` and the check under a
 * second. The remaining tests work on the per-engine slots themselves, `EngineLocal` and
 * `EngineValue`: when a value is made, how the set grows, and that reading allocates nothing. The
 * static counter `heard` is shared by the event handlers, so a check that reads it must set it to
 * zero first.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln.Services;
using Kiln.UI;
using R3;
using Xunit;
using PhysicsWorld = Kiln.Physics.Physics;

namespace Kiln.Tests.Core;

/// <summary>
/// Each engine is a fresh world: what one run set through the engine's static entry points is gone in the next
/// engine, whether the first was shut down first or replaced while it ran.
/// </summary>
public class EngineStateTests
{
    /// <summary>A piece of engine state: how a run changes it, and whether it is as a new engine has it.</summary>
    private sealed record Case(Action Change, Func<bool> IsFresh);

    /// <summary>
    /// Theory rows carry only the key, and the delegates are looked up here when the row runs. A
    /// check may itself alter engine state, for example by drawing a random number or loading a
    /// scene, so the theory has to apply the change again after calling it.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["button tap listener"] = new(() => Button.Tapped = _ => { }, () => Button.Tapped == null),
        ["analytics sink and listeners"] = new(
            () =>
            {
                Analytics.SetSink(new Analytics.MemorySink());
                Analytics.Reported += HeardReport;
            },
            () =>
            {
                // Under the first engine `HeardReport` is still subscribed, so `GameStarted` lifts
                // this to 1 and the check returns false. Under the second it must stay 0 while the
                // new sink receives exactly one report.
                heard = 0;
                var sink = new Analytics.MemorySink();
                Analytics.SetSink(sink);
                Analytics.GameStarted("x");
                // Takes back the one subscription the change made, so repeating the change does
                // not leave two. Where nothing is subscribed, removing the handler does nothing.
                Analytics.Reported -= HeardReport;
                return heard == 0 && sink.Reports.Count == 1;
            }),
        ["physics settings"] = new(
            () =>
            {
                PhysicsWorld.Gravity = new Vector3(0, -1, 0);
                PhysicsWorld.Multithreaded = true;
                PhysicsWorld.IgnoreLayerCollision(3, 4);
            },
            () => PhysicsWorld.Gravity == new Vector3(0f, -9.81f, 0f) && !PhysicsWorld.Multithreaded && !PhysicsWorld.GetIgnoreLayerCollision(4, 3)),
        ["ambient light"] = new(() => RenderSettings.AmbientLight = new Color(1, 0, 0, 1), () => RenderSettings.AmbientLight == RenderSettings.DefaultAmbient),
        ["active render texture"] = new(() => RenderTexture.active = new RenderTexture(4, 4), () => RenderTexture.active == null),
        ["camera being drawn"] = new(() => Camera.current = new SceneObject("cam").AddComponent<Camera>(), () => Camera.current == null),
        ["application"] = new(
            () =>
            {
                // Each value differs from the one the check expects, such as 30 against 60. The
                // stub opener is in place before `OpenUrl` is called.
                Application.TargetFrameRate = 30;
                Application.UrlOpener = _ => true;
                Application.OpenUrl("store-page");
                Application.Quit();
            },
            () => Application.TargetFrameRate == 60 && Application.UrlOpener == null && Application.LastOpenedUrl == null && !Application.QuitRequested),
        ["screen"] = new(
            () =>
            {
                Screen.FullScreen = true;
                Screen.SetSize(100, 200, 2f);
            },
            () => !Screen.FullScreen && Screen.Width == 540 && Screen.Height == 960 && Screen.DpiScale == 1f),
        ["shared random"] = new(
            () => GameRandom.Shared.NextUInt(),
            () => GameRandom.Shared.NextUInt() == new GameRandom(12345).NextUInt()),
        ["reactive timers and frame items"] = new(
            () =>
            {
                // Neither subscription is disposed, so both are still registered when the next
                // engine starts. No frame is stepped here that could bring the five-second timer
                // to its end.
                Observable.Timer(TimeSpan.FromSeconds(5)).Subscribe(_ => { });
                Observable.EveryUpdate().Subscribe(_ => { });
            },
            () => EngineTimeProvider.Scaled.TimerCount == 0 && EngineFrameProvider.Update.ItemCount == 0),
        ["UI module"] = new(
            () => UIModule.Get(),
            () => UIModule.Active == null && UIModule.Get() == Engine.Current.FindModule<UIModule>()),
        // A loader a tool registered is gone; the engine's own ones are there again.
        ["resource loaders"] = new(
            () => Resources.RegisterLoader<ProbeResource>(static _ => new ProbeResource()),
            () => !Resources.HasLoader(typeof(ProbeResource)) && Resources.HasLoader(typeof(Texture2D)) && Resources.HasLoader(typeof(Kiln.Audio.AudioClip))),
        ["layer names"] = new(
            () => Layers.SetName(9, "Probe"),
            () => Layers.NameToLayer("Probe") == -1 && Layers.LayerToName(9) == "" && Layers.LayerToName(5) == "UI"),
        // Each engine has a content folder of its own: what the last one read from its folder is not found here.
        ["templates and assets read"] = new(
            () =>
            {
                // Both files are written and then loaded, so anything kept from a load is filled
                // as well. Under the first engine the check finds them again and returns false.
                WriteContent("Prefabs/Probe.json", """{ "name": "Probe" }""");
                WriteContent("Notes/Probe.txt", "probe");
                Resources.Load<SceneObject>("Prefabs/Probe");
                Resources.Load<TextAsset>("Notes/Probe");
            },
            () => Resources.Load<SceneObject>("Prefabs/Probe") == null && Resources.Load<TextAsset>("Notes/Probe") == null),
        ["scenes"] = new(
            () =>
            {
                WriteContent("Scenes/Probe.json", """{ "name": "Probe", "objects": [ { "name": "Stale" } ] }""");
                Scenes.SceneLoaded += HeardScene;
                Scenes.Load("Probe");
            },
            () =>
            {
                // Under the first engine the loaded scene's name is here, so the check ends before
                // it overwrites the file or loads again. A new engine has the empty name and goes
                // on.
                if (Scenes.ActiveScene != "")
                {
                    return false;
                }
                // The same scene name in this engine's folder: its own file is read, and no old handler hears it.
                heard = 0;
                WriteContent("Scenes/Probe.json", """{ "name": "Probe", "objects": [ { "name": "Fresh" } ] }""");
                Scenes.Load("Probe");
                return heard == 0 && SceneObject.Find("Fresh") != null && SceneObject.Find("Stale") == null;
            }),
    };

    /// <summary>
    /// Counts calls to either handler below. Sharing one static field works because xUnit runs the
    /// tests of one class one after another.
    /// </summary>
    private static int heard;

    /// <summary>
    /// A named method rather than a lambda, because `-=` must be given an equal delegate to find
    /// the subscription.
    /// </summary>
    private static void HeardReport(AnalyticsReport r) => heard++;

    private static void HeardScene(string name) => heard++;

    /// <summary>
    /// Reads `ContentRoot` at the time of the call, so the file lands in the folder of the engine
    /// that is current then. Missing parent folders are created and an existing file is
    /// overwritten.
    /// </summary>
    private static void WriteContent(string relativePath, string text)
    {
        var path = System.IO.Path.Combine(Resources.ContentRoot, relativePath);
        System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
    }

    /// <summary>
    /// Private to this class, so a loader for it can only come from the case that registers one.
    /// </summary>
    private sealed class ProbeResource
    {
    }

    /// <summary>
    /// Gives two rows for each case: "screen" becomes ("screen", true) and ("screen", false). An
    /// entry added to `Cases` is covered without further work here.
    /// </summary>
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

    [Theory]
    [MemberData(nameof(Table))]
    public void WhatOneEngineSetIsGoneInTheNext(string name, bool shutDownFirst)
    {
        var c = Cases[name];
        var first = new TestEngine();
        try
        {
            c.Change();
            // The change must show, or the case would pass whatever the next engine sees.
            Assert.False(c.IsFresh(), $"{name}: the change did not take under the first engine");
            // The check may have undone part of the change: the analytics one removes
            // `HeardReport` and installs its own sink. Without this second call the next engine
            // could look fresh merely because the check had tidied up.
            c.Change();
            if (shutDownFirst)
            {
                first.Host.Dispose();
            }
            using var second = new TestEngine();
            Assert.True(c.IsFresh(), $"{name}: the second engine inherited the first one's state");
        }
        finally
        {
            // `second` is disposed on leaving the try block, so it goes before `first`. In the
            // rows that do not shut down first, the older engine is therefore disposed after its
            // replacement.
            first.Dispose();
        }
    }

    private sealed class Counter
    {
        /// <summary>
        /// Counts constructions over the whole test run. Tests therefore compare it with a value
        /// read beforehand, never with a fixed number.
        /// </summary>
        public static int made;
        public readonly int serial = ++made;
    }

    /// <summary>
    /// Declared once, yet it must hold a different `Counter` under each engine. `Counter.made`
    /// shows how often the factory ran.
    /// </summary>
    private static readonly EngineLocal<Counter> Slot = new(static () => new Counter());

    [Fact]
    public void ASlotMakesItsValueOnFirstUseOncePerEngine()
    {
        Counter first;
        using (new TestEngine())
        {
            int before = Counter.made;
            first = Slot.Value;
            Assert.Same(first, Slot.Value);
            Assert.Equal(before + 1, Counter.made);
        }
        // A shut-down engine's state stays readable until the next engine starts.
        Assert.Same(first, Slot.Value);
        using (new TestEngine())
        {
            Assert.NotSame(first, Slot.Value);
            Assert.Same(Slot.Value, Slot.Value);
        }
    }

    [Fact]
    public void SlotsMadeWhileAnEngineRunsGetTheirOwnPlaces()
    {
        using var t = new TestEngine();
        // Taken before the set grows, so the comparison after the loop shows that growth kept this
        // very object.
        var early = Slot.Value;
        // More slots than the engine's set had room for when it started: the set grows and keeps what it held.
        var slots = new List<EngineValue<int>>();
        for (int i = 0; i < 100; i++)
        {
            // The initial value -1 lies outside the 0 to 99 stored below, so a leftover value
            // cannot pass for a fresh one under the next engine.
            var s = new EngineValue<int>(-1);
            slots.Add(s);
            s.Value = i;
        }
        for (int i = 0; i < slots.Count; i++)
        {
            Assert.Equal(i, slots[i].Value);
        }
        Assert.Same(early, Slot.Value);
        using var next = new TestEngine();
        Assert.All(slots, s => Assert.Equal(-1, s.Value));
    }

    [Fact]
    public void ReadingEngineStateOnAFramePathAllocatesNothing()
    {
        using var t = new TestEngine();
        // This call and the first `ReadAll` create what is made on first use, such as the module
        // and the slot's `Counter`, before the byte count is taken. Otherwise those one-time
        // allocations would be measured too.
        UIModule.Get();
        var value = new EngineValue<int>(3);
        long sum = ReadAll(value);
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            sum += ReadAll(value);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.True(sum > 0);
    }

    /// <summary>
    /// Touches many static entry points and folds what they return into one number. Only its sign
    /// is tested: the slot values alone give at least 3 + 1, since the first serial is 1.
    /// </summary>
    private static long ReadAll(EngineValue<int> value)
    {
        UIModule.MarkDirty();
        long n = value.Value + Slot.Value.serial + Screen.Width + (PhysicsWorld.GetIgnoreLayerCollision(1, 2) ? 1 : 0);
        n += Layers.NameToLayer("UI") + Layers.LayerToName(0).Length + Scenes.ActiveScene.Length;
        return n + (Button.Tapped == null ? 1 : 0) + (RenderTexture.active == null ? 1 : 0) + GameRandom.Shared.Range(0, 2);
    }
}
