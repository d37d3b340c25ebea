/*
 * Checks how ScreenLoader's limited canvas keeps screens within a maximum aspect ratio, by a
 * container for the content and four black veils for the bars left over. Each test writes a probe
 * screen, loads it, which builds the canvas, and then measures the rectangles or walks the
 * hierarchy. The fixture must come first, because the ratio is static state that a new engine sets
 * back to its default.
 */
using Kiln;
using Kiln.UI;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Framework;

public class LimitedCanvasTests
{
    // Screen size, ratio; then the canvas (in its own units), the container, and each veil's extent across its bar.
    [Theory]
    [InlineData(1080, 2400, 37f / 18f, 1080f, 2400f, 1080f, 2220f, 90f, -1926.6667f)]
    [InlineData(1080, 2400, 3f, 1080f, 2400f, 1080f, 2400f, -420f, -3060f)]
    [InlineData(1000, 1000, 37f / 18f, 1920f, 1920f, 1920f, 1920f, -1013.3334f, -1013.3334f)]
    [InlineData(2000, 500, 37f / 18f, 7680f, 1920f, 3946.6667f, 1920f, -6933.3335f, 1866.6666f)]
    public void TheContainerAndVeilsFollowTheCanvasShape(int w, int h, float ratio, float canvasW, float canvasH,
        float containerW, float containerH, float verticalVeil, float horizontalVeil)
    {
        using var fx = new FrameworkFixture(w, h);
        fx.WriteScreen("Screens/Probe", """{ "type": "FwProbeView" }""");
        // Set before the load, so the canvas is laid out with this ratio from its first frame.
        ScreenLoader.SetMaxAspectRatio(ratio);
        ScreenLoader.Load<FwProbeView>("Screens/Probe", 3);
        fx.Step(2);
        var lc = ScreenLoader.Limited!;
        // The expected sizes equal the screen divided by the smaller of w/1080 and h/1920: 2000 x
        // 500 gives 500/1920, hence 7680 x 1920.
        Assert.Equal(canvasW, ScreenLoader.CanvasSize.X, 0.01);
        Assert.Equal(canvasH, ScreenLoader.CanvasSize.Y, 0.01);
        Assert.Equal(containerW, lc.ContainerRect!.rect.width, 0.01);
        Assert.Equal(containerH, lc.ContainerRect.rect.height, 0.01);
        // The extent is half of what the height has beyond width times ratio: (2400 - 1080 *
        // 37/18) / 2 = 90. With ratio 3 it is (2400 - 3240) / 2 = -420, and a negative extent
        // means there is no bar to cover.
        foreach (var v in lc.VerticalVeils)
        {
            Assert.Equal(verticalVeil, v.sizeDelta.Y, 0.01);
            Assert.Equal(canvasW, v.rect.width, 0.01);
        }
        // The same rule with the sides swapped: (7680 - 1920 * 37/18) / 2 = 1866.67 on the wide
        // screen.
        foreach (var v in lc.HorizontalVeils)
        {
            Assert.Equal(horizontalVeil, v.sizeDelta.X, 0.01);
            Assert.Equal(canvasH, v.rect.height, 0.01);
        }
    }

    [Fact]
    public void TheHierarchyIsContainerWithTenSlotsThenTheFourVeilsInBlack()
    {
        using var fx = new FrameworkFixture();
        fx.WriteScreen("Screens/Probe", """{ "type": "FwProbeView" }""");
        ScreenLoader.Load<FwProbeView>("Screens/Probe", 3);
        var canvas = ScreenLoader.GetCanvas().transform;
        string[] names = { "Container", "topVeil", "bottomVeil", "leftVeil", "rightVeil" };
        // The canvas may hold other children too, so the order is checked from wherever the
        // container stands.
        int first = -1;
        for (int i = 0; i < canvas.childCount; i++)
        {
            if (canvas.GetChild(i).sceneObject.name == "Container")
            {
                first = i;
            }
        }
        Assert.True(first >= 0);
        for (int i = 0; i < names.Length; i++)
        {
            Assert.Equal(names[i], canvas.GetChild(first + i).sceneObject.name);
        }
        // Starts at 1 to pass over the container, which is no veil.
        for (int i = 1; i < names.Length; i++)
        {
            Assert.Equal(new Color(0, 0, 0, 1), canvas.GetChild(first + i).sceneObject.GetComponent<Image>()!.color);
        }
        var slots = ScreenLoader.Limited!.Slots;
        Assert.Equal(10, slots.Count);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal("slot-" + i, slots[i].name);
            Assert.Same(canvas.GetChild(first), slots[i].transform.parent);
        }
    }

    [Fact]
    public void ANewRatioTakesEffectAtTheNextFrame()
    {
        using var fx = new FrameworkFixture(1080, 2400);
        fx.WriteScreen("Screens/Probe", """{ "type": "FwProbeView" }""");
        ScreenLoader.SetMaxAspectRatio(3f);
        ScreenLoader.Load<FwProbeView>("Screens/Probe", 3);
        fx.Step(2);
        var lc = ScreenLoader.Limited!;
        // Ratio 3 would allow 1080 * 3 = 3240, so the container fills the full height of 2400.
        Assert.Equal(2400f, lc.ContainerRect!.rect.height, 0.01);
        lc.SetMaxAspectRatio(2f);
        // Still the old height: the new ratio is only stored until the next frame, when 1080 * 2 =
        // 2160 applies.
        Assert.Equal(2400f, lc.ContainerRect.rect.height, 0.01);
        fx.Step();
        Assert.Equal(2160f, lc.ContainerRect.rect.height, 0.01);
    }
}
