/*
 * Reads each static facade through a table of delegates and checks where the answer comes from at
 * three moments in an engine's life. The theory takes the table's keys as its cases: it sets
 * values, steps, reads, shuts the host down and reads the same delegate again. The other tests
 * cover which of two modules of one type is found, and the handover from a stopped engine to the
 * next one.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln.Physics;
using Kiln.Prefs;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>
/// Which engine the static facades answer from: the newest one, from its construction on; once it has shut down,
/// every facade still answers from it, frozen as it stopped, and none throws, until the next engine is made.
/// </summary>
public class CurrentEngineTests
{
    // Each facade as the game reads it, after the run set something on it.
    private static readonly Dictionary<string, Func<object>> Facades = new()
    {
        ["engine"] = () => Engine.Current,
        ["engine or null"] = () => Engine.CurrentOrNull!,
        ["frame count"] = () => Time.FrameCount,
        ["delta time"] = () => Time.DeltaTime,
        ["time scale"] = () => Time.TimeScale,
        ["time since start"] = () => Time.SinceStart,
        ["screen width"] = () => Screen.Width,
        ["screen height"] = () => Screen.Height,
        ["target frame rate"] = () => Application.TargetFrameRate,
        ["gravity"] = () => Kiln.Physics.Physics.Gravity,
        ["physics module"] = () => PhysicsModule.Current,
        ["UI module"] = () => UIModule.Get(),
        ["prefs"] = () => PreferenceStore.GetString("probe", "none"),
    };

    /// <summary>
    /// Hands xUnit only the keys, which look the delegates up again in the test, so a new entry in
    /// the table becomes a new case by itself.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var name in Facades.Keys)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void AfterShutdownAFacadeAnswersFromTheEngineThatStopped(string name)
    {
        var read = Facades[name];
        using var engine = new TestEngine();
        Time.TimeScale = 0.5f;
        Application.TargetFrameRate = 30;
        Kiln.Physics.Physics.Gravity = new Vector3(0, -5, 0);
        PreferenceStore.SetString("probe", "set");
        _ = UIModule.Get();
        _ = PhysicsModule.Current;
        engine.Host.Step(3);
        // Read after the steps and right before the shutdown, so any difference afterwards comes
        // from stopping the engine.
        var before = read();

        // Only the host is stopped here; the using disposes the test engine at the end, when its
        // host has already been disposed.
        engine.Host.Dispose();
        Assert.True(engine.Host.Engine.IsShutDown);
        var after = read();

        Assert.Equal(before, after);
        Assert.Same(engine.Host.Engine, Engine.Current);
    }

    [Fact]
    public void AModuleIsFoundOnlyOnceItIsAdded()
    {
        using var engine = new TestEngine();
        var ui = UIModule.Get();
        var loose = new UIModule();
        Assert.Same(ui, UIModule.Get());
        Assert.Same(ui, engine.Host.Engine.FindModule<UIModule>());
        // Constructing a second module changed nothing above; from this call on both lookups give
        // the later one, although the first was added before it.
        engine.Host.Engine.AddModule(loose);
        Assert.Same(loose, UIModule.Get());
        Assert.Same(loose, engine.Host.Engine.FindModule<UIModule>());
    }

    [Fact]
    public void TheNextEngineIsCurrentFromItsConstruction()
    {
        using var first = new TestEngine();
        first.Host.Step();
        first.Host.Dispose();
        using var second = new TestEngine();
        Assert.Same(second.Host.Engine, Engine.Current);
        Assert.False(Engine.Current.IsShutDown);
        // The first engine ran one step, so zero shows that its frame count isn't carried over.
        Assert.Equal(0, Time.FrameCount);
    }
}
