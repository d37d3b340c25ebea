/*
 * Steps the demo scene headlessly until its studio is live and a first photo exists, then clicks
 * for a second and changes scene to see the studio go.
 */
using Quarn.Core;
using Quarn.Demo;
using Xunit;

namespace Quarn.Tests.Toolkit;

public class StudioDemoTests
{
    [Fact]
    public void DemoShowsTheStudioLiveAndTakesAPhotoOnTheButton()
    {
        using var t = new ToolkitHost();
        t.Host.LoadScene("StudioDemo");
        t.Host.Step(25);
        Assert.Empty(t.Host.Errors());

        var studio = RenderStudio.GetStudio("toy")!;
        var demo = t.Host.Find<StudioDemo>()!;
        Assert.True(studio.renderCamera!.enabled);
        Assert.Same(studio.renderTexture, demo.live!.renderTexture);
        Assert.Equal(1, studio.container!.transform.childCount);
        Assert.Equal(1024, demo.snapshot!.sprite!.texture.width);
        // A first photo is already there after 25 frames with no click, so the click below must
        // bring the count to 2.
        Assert.Equal("Photo 1: 1024 x 1024", demo.caption!.text);

        var first = demo.snapshot.sprite;
        t.Host.Click(demo.snapButton!);
        t.Host.Step();
        Assert.Equal("Photo 2: 1024 x 1024", demo.caption.text);
        Assert.NotSame(first, demo.snapshot.sprite);

        // Leaving the scene takes the studio with it.
        t.Host.LoadScene("DrawDemo");
        t.Host.Step();
        Assert.Null(RenderStudio.GetStudio("toy"));
    }
}
