/*
 * Covers Theater, which keeps loaded stage objects under one shared root named "Theater" that
 * carries a Pausable. The root appears with the first load, later calls reuse it, and ClearAll
 * drops it so that the next load starts another. Theater is static, so each test builds its own
 * fixture and writes the stage templates before it loads them. Destruction takes effect on
 * fx.Step, which is why checks that objects are gone come after a step.
 */
using System;
using Kiln;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Framework;

public class TheaterTests : IDisposable
{
    private readonly FrameworkFixture fx = new();

    public TheaterTests()
    {
        // Toy has a position away from the origin so that tests can tell a kept placement from a
        // reset one. Bare has no probe view, so loading it as one fails at the component lookup
        // and not at the template.
        fx.WriteContent("Stage/Toy.json", """{ "name": "Toy", "position": [1, 2, 3], "components": [ { "type": "FwProbeView" } ] }""");
        fx.WriteContent("Stage/Bare.json", """{ "name": "Bare" }""");
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void TwoLoadsShareOneRootWithAPauseComponent()
    {
        var a = Theater.Load<FwProbeView>("Stage/Toy");
        var b = Theater.Load<FwProbeView>("Stage/Toy");
        var root = Theater.Current!;
        Assert.Equal("Theater", root.name);
        Assert.NotNull(root.GetComponent<Pausable>());
        Assert.Equal(2, root.transform.childCount);
        Assert.Same(root.transform, a.transform.parent);
        Assert.Same(root.transform, b.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.transform.localPosition);
    }

    [Fact]
    public void PauseWithoutARootCreatesNothingAndWithOneSetsTheFlag()
    {
        Theater.Pause(true);
        Assert.Null(Theater.Current);
        // Searched by name as well, since Current being null would not show a root left in the
        // scene.
        Assert.Null(SceneObject.Find("Theater"));
        Theater.Load<FwProbeView>("Stage/Toy");
        Theater.Pause(true);
        Assert.True(Theater.Current!.GetComponent<Pausable>()!.pausing);
        Theater.Pause(false);
        Assert.False(Theater.Current!.GetComponent<Pausable>()!.pausing);
    }

    [Fact]
    public void ClearAllDestroysEverythingAndTheNextLoadStartsAFreshRoot()
    {
        // Clearing before any root exists has to be harmless; the check for logged errors at the
        // end covers this call too.
        Theater.ClearAll();
        var toy = Theater.Load<FwProbeView>("Stage/Toy");
        var oldRoot = Theater.Current!;
        var oldPause = oldRoot.GetComponent<Pausable>();
        // Set on the old root so that the false read at the end proves the new root has a Pausable
        // of its own.
        oldPause!.pausing = true;
        Theater.ClearAll();
        // Current is null at once, while the old objects are gone only after the step below.
        Assert.Null(Theater.Current);
        fx.Step();
        Assert.False(oldRoot.Exists());
        Assert.False(toy.Exists());
        Theater.Load<FwProbeView>("Stage/Toy");
        Assert.NotSame(oldRoot, Theater.Current);
        Assert.False(Theater.Current!.GetComponent<Pausable>()!.pausing);
        Assert.Empty(fx.Host.Errors());
    }

    [Fact]
    public void MissingTemplatesAndComponentsFailWithTheirMessages()
    {
        var missing = Assert.ThrowsAny<Exception>(() => Theater.Load<FwProbeView>("Stage/Nope"));
        Assert.EndsWith("Stage/Nope", missing.Message);
        Assert.Contains("not found", missing.Message, StringComparison.OrdinalIgnoreCase);
        var component = Assert.ThrowsAny<Exception>(() => Theater.Load<FwProbeView>("Stage/Bare"));
        Assert.Equal("Not found", component.Message);
        // The one child is the Bare object: it was instantiated under the root before the
        // component lookup failed, and it stays there. The missing template added nothing.
        Assert.Equal(1, Theater.Current!.transform.childCount);
        var so = Assert.ThrowsAny<Exception>(() => Theater.LoadSceneObject("Stage/Nope"));
        Assert.Equal("Stage/Nope Not found", so.Message);
    }

    [Fact]
    public void LoadSceneObjectAndAddToTheaterKeepTheWorldPlacement()
    {
        Theater.Load<FwProbeView>("Stage/Toy");
        // Moving the root makes local and world positions differ. Toy must stay at world (1, 2,
        // 3), which is (-9, 2, 3) relative to the root; had its local position been kept, it would
        // stand at (11, 2, 3).
        Theater.Current!.transform.position = new System.Numerics.Vector3(10, 0, 0);
        var loaded = Theater.LoadSceneObject("Stage/Toy");
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), loaded.transform.position);
        var outside = new SceneObject("outside");
        outside.transform.position = new System.Numerics.Vector3(5, 5, 5);
        // The same rule holds for an object that already exists: it stays at world (5, 5, 5), so
        // its local position under the moved root becomes (-5, 5, 5).
        Theater.AddToTheater(outside);
        Assert.Same(Theater.Current!.transform, outside.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(5, 5, 5), outside.transform.position);
    }

    [Fact]
    public void EachDefaultLightIsANewDirectionalLightWithHardShadows()
    {
        Theater.UseDefaultLight();
        // The second call is deliberate: it adds another light and does not reuse the first, so
        // two are expected.
        Theater.UseDefaultLight();
        var lights = Theater.Current!.GetComponentsInChildren<Light>();
        Assert.Equal(2, lights.Length);
        Assert.All(lights, l =>
        {
            Assert.Equal(LightType.Directional, l.type);
            Assert.Equal(LightShadows.Hard, l.shadows);
            Assert.Equal("DefaultLight", l.sceneObject.name);
            Assert.Equal(new System.Numerics.Vector3(0, 3, 0), l.transform.position);
        });
    }
}
