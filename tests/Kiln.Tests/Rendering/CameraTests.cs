/*
 * Checks how a camera maps world points to pixels and back, in both projections, and which camera
 * counts as the main one. The tests that need a camera first start a TestEngine, then build the
 * camera with MakeCamera, whose fixed lens values the expected numbers rest on. Screen positions
 * are in pixels from the bottom left, with the distance in front of the camera as Z. The screen
 * size, viewport rectangle or target texture sets the pixel space, so it has to be in place before
 * a point is projected.
 */
using System.Numerics;
using Xunit;

namespace Kiln.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Sets both lens values whatever the mode, so a perspective view is 60 degrees high and an
    /// orthographic one 8 units high (twice orthographicSize). The camera sits on a new scene
    /// object, so a TestEngine must already be running.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler)
    {
        var so = new SceneObject("cam");
        so.transform.position = position;
        so.transform.eulerAngles = euler;
        var cam = so.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.fieldOfView = 60f;
        cam.orthographicSize = 4f;
        return cam;
    }

    [Theory]
    [InlineData(false, 540, 960)]
    [InlineData(true, 540, 960)]
    [InlineData(false, 1081, 1079)]
    [InlineData(true, 333, 777)]
    [InlineData(false, 1920, 1080)]
    public void WorldToScreenAndBackRoundTrips(bool ortho, int width, int height)
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(width, height);
        var cam = MakeCamera(ortho, new Vector3(1, 8, -10), new Vector3(35, 20, 0));
        var points = new[] { new Vector3(0, 0, 0), new Vector3(3, 1, 2), new Vector3(-4, 2.5f, 6), new Vector3(2, -1, -3) };
        foreach (var p in points)
        {
            // Z of the result carries the depth that ScreenToWorldPoint needs to undo the
            // projection; X and Y alone only give a ray, which is what the second half of the loop
            // checks.
            var s = cam.WorldToScreenPoint(p);
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {s} -> {back}");

            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // The point lies on the ray through its own pixel.
            var along = Vector3.Dot(p - ray.origin, ray.direction);
            // The dot product is a distance along the ray only because the direction has unit
            // length. It must be positive, since a point behind the origin could still lie on the
            // same infinite line.
            Assert.True(along > 0, "the point is in front of the ray's origin");
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f, $"ray through {s} misses {p}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeftHandedViewPutsPlusXOnTheRightAndPlusYUp(bool ortho)
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(540, 960);
        var cam = MakeCamera(ortho, Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        Assert.Equal(5f, centre.Z, 3);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        Assert.True(right.X > centre.X, "+x is to the right of the picture");
        Assert.True(up.Y > centre.Y, "+y is up (screen origin bottom-left)");
    }

    [Fact]
    public void PerspectiveEdgesFollowFieldOfViewAndAspect()
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(500, 1000);
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // Half of the 60 degree field gives 10 * tan(30°) = 5.77 units from the centre to the top
        // edge at depth 10. The aspect is 500 / 1000 = 0.5, so the right edge is at 2.89, and the
        // two points must land on pixels 1000 and 500.
        float halfHeight = 10f * System.MathF.Tan(30f * Mathf.Deg2Rad);
        var top = cam.WorldToScreenPoint(new Vector3(0, halfHeight, 10));
        var rightEdge = cam.WorldToScreenPoint(new Vector3(halfHeight * 0.5f, 0, 10));
        Assert.Equal(1000f, top.Y, 2);
        Assert.Equal(500f, rightEdge.X, 2);
    }

    [Fact]
    public void OrthographicRaysAreParallelToForward()
    {
        using var t = new TestEngine();
        // A pitch of 90 degrees turns forward from +z to straight down. No screen size is set
        // here, so the expected width of 8 * 540 / 960 = 4.5 relies on the engine starting at 540
        // by 960.
        var cam = MakeCamera(true, new Vector3(0, 10, 0), new Vector3(90, 0, 0));
        var a = cam.ScreenPointToRay(new Vector2(0, 0));
        var b = cam.ScreenPointToRay(new Vector2(540, 960));
        Assert.True(Vector3.Distance(a.direction, new Vector3(0, -1, 0)) < 1e-4f);
        Assert.True(Vector3.Distance(b.direction, a.direction) < 1e-5f);
        // Half the height of the view is orthographicSize metres; the width follows the aspect.
        Assert.Equal(8f * 540f / 960f, System.MathF.Abs(b.origin.X - a.origin.X), 3);
    }

    [Fact]
    public void ViewportRectAndRenderTextureSetThePixelSpace()
    {
        using var t = new TestEngine();
        t.Host.SetScreenSize(1001, 777);
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // The rectangle is x, y, width and height as fractions of the screen. The right half of
        // 1001 pixels has its centre at 500.5 + 250.25 = 750.75.
        cam.rect = new Vector4(0.5f, 0f, 0.5f, 1f);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 3));
        Assert.Equal(1001f * 0.75f, centre.X, 2);
        Assert.Equal(777f * 0.5f, centre.Y, 2);

        cam.rect = new Vector4(0, 0, 1, 1);
        // A target texture replaces the screen as the pixel space: the centre moves to (32, 16)
        // and the aspect becomes 64 / 32 = 2, though the screen is still 1001 by 777.
        cam.targetTexture = new RenderTexture(64, 32);
        var c2 = cam.WorldToScreenPoint(new Vector3(0, 0, 3));
        Assert.Equal(32f, c2.X, 3);
        Assert.Equal(16f, c2.Y, 3);
        Assert.Equal(2f, cam.aspect, 4);
    }

    [Fact]
    public void MainPrefersTheMainCameraTagThenLowestDepth()
    {
        using var t = new TestEngine();
        var a = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        a.depth = 5;
        var b = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        b.depth = -1;
        b.DepthChanged();
        Assert.Same(b, Camera.main);
        // The tag outranks depth: a wins with depth 5 against b's -1. Once a is disabled its tag
        // no longer counts and the choice falls back to b.
        a.sceneObject.tag = "MainCamera";
        Assert.Same(a, Camera.main);
        a.enabled = false;
        Assert.Same(b, Camera.main);
    }
}
