/*
 * Fixes the order and timing of the engine's callbacks on behaviours and modules. `Recorder`
 * appends each callback to one static list, and the tests clear that list, act on the scene or
 * step frames, and compare the entries. Creation, activation and immediate destruction must show
 * at once, while start, updates and deferred destruction need `Host.Step`. The last classes check
 * when a module made in the middle of a frame begins to take part.
 */
using System.Collections.Generic;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>
/// The list is static and shared by every recorder, so a test must clear it just before the action
/// it examines. The label tells several recorders apart.
/// </summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Can be set from a template's JSON in time for `Awake`. Code that assigns it after
    /// `AddComponent` is too late for that: on an active object `Awake` and `OnEnable` are already
    /// logged as "r".
    /// </summary>
    public string label = "r";

    public override void Awake() => Calls.Add($"{label}.Awake");
    public override void OnEnable() => Calls.Add($"{label}.OnEnable");
    public override void Start() => Calls.Add($"{label}.Start");
    public override void FixedUpdate() => Calls.Add($"{label}.FixedUpdate");
    public override void Update() => Calls.Add($"{label}.Update");
    public override void LateUpdate() => Calls.Add($"{label}.LateUpdate");
    public override void OnDisable() => Calls.Add($"{label}.OnDisable");
    public override void OnDestroy() => Calls.Add($"{label}.OnDestroy");
}

public class LifecycleTests
{
    [Fact]
    public void CreationRunsAwakeAndOnEnableBeforeReturningAndStartBeforeFirstUpdate()
    {
        using var t = new TestEngine();
        Recorder.Calls.Clear();
        var so = new SceneObject("a");
        so.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        t.Host.Step();
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void InstantiateOfTemplateAwakensBeforeReturning()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Thing.json", """
            { "name": "Thing", "components": [ { "type": "Recorder", "label": "x" } ],
              "children": [ { "name": "Kid", "components": [ { "type": "Recorder", "label": "kid" } ] } ] }
            """);
        var proto = Resources.Load<SceneObject>("Prefabs/Thing")!;
        // Cleared after the load, so only calls made by `Instantiate` are compared. The parent
        // finishes both callbacks before the child gets its first.
        Recorder.Calls.Clear();
        var clone = EngineObject.Instantiate(proto);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "kid.Awake", "kid.OnEnable" }, Recorder.Calls);
        Assert.NotSame(proto, clone);
        Assert.True(clone.activeInHierarchy);
        Assert.Equal("kid", clone.transform.Find("Kid")!.sceneObject.GetComponent<Recorder>()!.label);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndImmediateIsNot()
    {
        using var t = new TestEngine();
        var a = new SceneObject("a");
        a.AddComponent<Recorder>().label = "a";
        var b = new SceneObject("b");
        b.AddComponent<Recorder>().label = "b";
        // Runs the first frame beforehand, so that `Start` and the updates are out of the way
        // before the list is cleared.
        t.Host.Step();
        Recorder.Calls.Clear();
        EngineObject.Destroy(a);
        Assert.True(a.Exists());
        EngineObject.DestroyImmediate(b);
        Assert.False(b.Exists());
        // Only b's callbacks are present: a is marked for destruction but hears nothing before the
        // frame ends.
        Assert.Equal(new[] { "b.OnDisable", "b.OnDestroy" }, Recorder.Calls);
        t.Host.Step();
        Assert.False(a.Exists());
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivatingEnablesThem()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>().label = "c";
        t.Host.Step();
        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // `activeSelf` is the child's own flag and does not change with the parent, which is how
        // the child can come back when the parent does.
        Assert.True(child.activeSelf);
        // A frame goes by to show that a disabled child gets no updates: `OnDisable` stays the
        // only entry.
        t.Host.Step();
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void ComponentOnInactiveObjectAwakensOnlyWhenActivated()
    {
        using var t = new TestEngine();
        var so = new SceneObject("x");
        so.SetActive(false);
        Recorder.Calls.Clear();
        so.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);
        so.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void FindObjectOfTypeSkipsInactiveObjects()
    {
        using var t = new TestEngine();
        var so = new SceneObject("x");
        so.AddComponent<Recorder>();
        so.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>(includeInactive: true));
        so.SetActive(true);
        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void ChildLookUpsRespectIncludeInactive()
    {
        using var t = new TestEngine();
        var root = new SceneObject("root");
        var kid = new SceneObject("kid");
        kid.transform.SetParent(root.transform);
        kid.AddComponent<Recorder>();
        kid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Recorder>(true));
    }

    [Fact]
    public void FixedStepsFollowScaledTimeWithAtMostFourAFrame()
    {
        using var t = new TestEngine();
        var so = new SceneObject("a");
        so.AddComponent<Recorder>();
        t.Host.Step();
        Recorder.Calls.Clear();
        // At full speed a stepped frame brings one fixed step, so eight frames at a quarter of the
        // speed bring 8 × 0.25 = 2.
        Time.TimeScale = 0.25f;
        t.Host.Step(8);
        Assert.Equal(2, Recorder.Calls.FindAll(c => c == "r.FixedUpdate").Count);
        Time.TimeScale = 1f;
        Recorder.Calls.Clear();
        // At about sixty steps a second, 0.2 seconds would hold some twelve fixed steps, and the
        // limit leaves four.
        t.Host.Engine.Frame(0.2);
        Assert.Equal(4, Recorder.Calls.FindAll(c => c == "r.FixedUpdate").Count);
    }
}

/// <summary>
/// Counts the frames whose input phase reached this module.
/// </summary>
public sealed class LateModule : EngineModule
{
    public int inputs;

    public override void OnInput() => inputs++;
}

/// <summary>
/// The first `Update` creates the module, and later ones get the same instance back.
/// </summary>
public sealed class ModuleMaker : Behaviour
{
    public override void Update() => Engine.Current.GetModule<LateModule>();
}

public class ModuleTests
{
    [Fact]
    public void AModuleMadeDuringAFrameJoinsFromTheNextFrame()
    {
        using var t = new TestEngine();
        new SceneObject("maker").AddComponent<ModuleMaker>();
        t.Host.Step();
        var m = Engine.Current.FindModule<LateModule>()!;
        // The module was made in the update phase of the only frame so far and has heard no input.
        // Three more frames then give exactly three calls.
        Assert.Equal(0, m.inputs);
        t.Host.Step(3);
        Assert.Equal(3, m.inputs);
    }
}
