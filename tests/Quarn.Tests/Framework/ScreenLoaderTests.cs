/*
 * Checks how ScreenLoader turns screen templates into live views on one canvas: the slot a view
 * lands in, its rect, the camera and background that come with the canvas, and what happens when a
 * template is missing. Templates are JSON written through the fixture and loaded by path without
 * extension, so each write has to come before the load that reads it. The canvas, its camera and
 * its slots are reached through ScreenLoader's static members, and the tests read them only after
 * a load has set them up. Later tests run the loader behind ScreenManager, and the last one covers
 * CanvasCameraSetter without the loader.
 */
using System;
using System.Numerics;
using Kiln;
using Kiln.UI;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Framework;

public class ScreenLoaderTests : IDisposable
{
    private readonly FrameworkFixture fx = new();

    public ScreenLoaderTests() => fx.WriteScreen("Screens/Probe", """{ "type": "FwProbeView" }""", "ProbeScreen");

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Slots run from 0 to 9 and an index outside is clamped, not refused: 12 and 10 both land in
    /// 9, -1 lands in 0, and 3 stays 3. The 10 case sits just past the end and so pins 9 as the
    /// last slot.
    /// </summary>
    [Theory]
    [InlineData(12, 9)]
    [InlineData(10, 9)]
    [InlineData(-1, 0)]
    [InlineData(3, 3)]
    public void ALoadLandsInTheClampedSlotStretchedOverIt(int asked, int landed)
    {
        var view = ScreenLoader.Load<FwProbeView>("Screens/Probe", asked)!;
        var slot = ScreenLoader.Limited!.Slots[landed];
        Assert.Same(slot.transform, view.transform.parent);
        var rt = (RectTransform)view.transform;
        // With anchors at (0,0) and (1,1) the view's size is its parent's size plus sizeDelta, so
        // a zero sizeDelta and a zero position make it cover the slot exactly.
        Assert.Equal(Vector2.Zero, rt.anchorMin);
        Assert.Equal(Vector2.One, rt.anchorMax);
        Assert.Equal(Vector2.Zero, rt.sizeDelta);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.Equal(Vector3.One, rt.localScale);
    }

    [Fact]
    public void LaterLoadsIntoASlotComeLastAndTheCanvasIsMadeOnce()
    {
        var first = ScreenLoader.Load<FwProbeView>("Screens/Probe", 3)!;
        var second = ScreenLoader.Load<FwProbeView>("Screens/Probe", 3)!;
        var slot = ScreenLoader.Limited!.Slots[3].transform;
        // Sibling order is load order: the second view is child 1, after the first. The single
        // Canvas shows that the second load reused what the first had set up.
        Assert.Equal(2, slot.childCount);
        Assert.Same(second.transform, slot.GetChild(1));
        Assert.Same(first.transform, slot.GetChild(0));
        Assert.Single(fx.Host.FindAll<Canvas>());
    }

    [Fact]
    public void TheCanvasGetsItsCameraClearingToAColourAndNoBackgroundWithoutATemplate()
    {
        // The view itself is not used; the load is here because it sets up the canvas and camera
        // that the rest of the test reads.
        ScreenLoader.Load<FwProbeView>("Screens/Probe", 3);
        var camera = ScreenLoader.GetCamera()!;
        Assert.Equal(CameraClearFlags.SolidColor, camera.clearFlags);
        Assert.Same(ScreenLoader.GetCanvas().transform, camera.transform.parent);
        // Slot 1 is where a background would go, so with no background template written it has no
        // children, although the canvas is complete.
        Assert.Equal(0, ScreenLoader.Limited!.Slots[1].transform.childCount);
        ScreenLoader.SetCameraBackgroundColor(new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 0, 0, 1), camera.backgroundColor);
        Assert.Equal(new Vector2(1080, 1920), ScreenLoader.CanvasRefRez);
    }

    [Fact]
    public void ABackgroundTemplateGoesIntoSlotOne()
    {
        // The load below asks for slot 3 only, so a child in slot 1 can only be the background
        // that the loader placed by itself.
        fx.WriteScreen("Quarn/Background", """{ "type": "Image", "color": "#203040" }""", "Background");
        ScreenLoader.Load<FwProbeView>("Screens/Probe", 3);
        var slot1 = ScreenLoader.Limited!.Slots[1].transform;
        Assert.Equal(1, slot1.childCount);
        Assert.Equal("Background", slot1.GetChild(0).sceneObject.name);
    }

    [Fact]
    public void ACanvasTemplateWithoutCameraGetsOneNamedCamera()
    {
        // This canvas template has no Camera component, so the camera found below must have been
        // added by the loader, under the canvas.
        fx.WriteContent("Quarn/Canvas.json", """{ "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ] }""");
        ScreenLoader.Load<FwProbeView>("Screens/Probe", 3);
        var camera = ScreenLoader.GetCamera()!;
        Assert.Equal("Camera", camera.sceneObject.name);
        Assert.Same(ScreenLoader.GetCanvas().transform, camera.transform.parent);
    }

    [Fact]
    public void MissingTemplatesFailWithTheirMessages()
    {
        var missing = Assert.ThrowsAny<Exception>(() => ScreenLoader.Load<FwProbeView>("Screens/Nope", 3));
        Assert.Equal("Screens/Nope doesn't exist", missing.Message);
        // The template exists but carries FwProbeView and no Slider, so this is the failed
        // component lookup, with a message of its own.
        var component = Assert.ThrowsAny<Exception>(() => ScreenLoader.LoadElement<Slider>("Screens/Probe"));
        Assert.Equal("Not found", component.Message);
        // An empty path fails before any template matters. The trailing space belongs to the
        // expected message.
        var path = Assert.ThrowsAny<Exception>(() => ScreenLoader.Load<SceneObject>(""));
        Assert.Equal("Path Not found ", path.Message);
        // Without a slot number a missing template gives null, while the load into slot 3 above
        // throws for the same path.
        Assert.Null(ScreenLoader.Load<SceneObject>("Screens/Nope"));
        Assert.NotNull(ScreenLoader.LoadElement<FwProbeView>("Screens/Probe"));
    }

    [Fact]
    public void NoCanvasTemplateIsAnErrorThatSaysWhatToCreate()
    {
        // The second fixture needs its own copy of the probe screen, because the constructor wrote
        // the first one through fx. With that in place, the canvas template is the only thing
        // missing.
        using var bare = new FrameworkFixture(withCanvas: false);
        bare.WriteScreen("Screens/Probe", """{ "type": "FwProbeView" }""");
        var e = Assert.ThrowsAny<Exception>(() => ScreenLoader.Load<FwProbeView>("Screens/Probe", 3));
        Assert.Contains("Quarn/Canvas", e.Message);
    }

    [Fact]
    public void TheRatioIsTakenAtSetUpAndResetTwoDMakesANewCanvas()
    {
        // The ratio is read once, when the canvas is set up: this canvas keeps 3 even after the
        // setting changes to 1.5, and only the canvas made after Reset2D gets 1.5.
        ScreenLoader.SetMaxAspectRatio(3f);
        ScreenLoader.Load<FwProbeView>("Screens/Probe", 3);
        var first = ScreenLoader.Limited!;
        Assert.Equal(3f, first.maxAspectRatio);
        ScreenLoader.SetMaxAspectRatio(1.5f);
        Assert.Equal(3f, first.maxAspectRatio);

        ScreenLoader.Reset2D();
        // Destruction shows only after a step, so the old canvas is checked after it.
        fx.Step();
        Assert.False(first.Exists());
        ScreenLoader.Load<FwProbeView>("Screens/Probe", 3);
        Assert.Equal(1.5f, ScreenLoader.Limited!.maxAspectRatio);
    }

    /// <summary>
    /// Lets ScreenManager build a screen from a template path. The loaded view can be returned as
    /// the model because a view is an IModel itself. The slot is fixed at 3, so successive screens
    /// meet in the same slot.
    /// </summary>
    private sealed class TemplateFactory(string path, bool history) : IScreenFactory
    {
        public bool History => history;

        public IModel Instantiate() => ScreenLoader.Load<FwProbeView>(path, 3)!;
    }

    [Fact]
    public void ATransitBetweenTemplateScreensLeavesOnlyTheNewScreenInItsSlot()
    {
        fx.WriteScreen("Screens/Other", """{ "type": "FwProbeView" }""", "OtherScreen");
        var manager = ScreenManager.Instance;
        // The probe screen goes on the history stack so that the Back call at the end has
        // something to rebuild.
        manager.Transit(new TemplateFactory("Screens/Probe", true));
        fx.Step();
        var first = (FwProbeView)manager.CurrentModel!;
        manager.Transit(new TemplateFactory("Screens/Other", false));
        // Without this step the disposed first view could still be counted as a child of the slot.
        fx.Step();
        var slot = ScreenLoader.Limited!.Slots[3].transform;
        Assert.Equal(1, slot.childCount);
        Assert.Equal("OtherScreen", slot.GetChild(0).sceneObject.name);
        Assert.False(first.Exists());
        // The other screen was never put in history, so Back rebuilds the top of the stack, the
        // probe screen, and a single remaining view shows that the other one went.
        manager.Back();
        fx.Step();
        Assert.Equal("ProbeScreen", Assert.Single(fx.Host.FindAll<FwProbeView>()).sceneObject.name);
    }

    [Fact]
    public void ACanvasCameraSetterRendersThroughItsPrimaryCameraUnlessTold()
    {
        // The $ref names the child object Eye, whose Camera becomes primaryCamera when the
        // template is instantiated.
        fx.WriteContent("Screens/Overlay.json", """
            { "name": "Overlay", "components": [ { "type": "RectTransform" }, { "type": "Canvas" },
                { "type": "CanvasCameraSetter", "primaryCamera": { "$ref": "Eye" } } ],
              "children": [ { "name": "Eye", "components": [ { "type": "Camera" } ] } ] }
            """);
        var setter = EngineObject.Instantiate(Resources.Load<SceneObject>("Screens/Overlay")!).GetComponent<CanvasCameraSetter>()!;
        var canvas = setter.GetComponent<Canvas>()!;
        Assert.Same(setter, CanvasCameraSetter.Instance);
        Assert.Same(setter.primaryCamera, canvas.worldCamera);
        var other = new SceneObject("other").AddComponent<Camera>();
        setter.SetCamera(other);
        Assert.Same(other, canvas.worldCamera);
        // Unsetting goes back to the primary camera and does not leave the canvas without one.
        setter.UnsetCamera();
        Assert.Same(setter.primaryCamera, canvas.worldCamera);
    }
}
