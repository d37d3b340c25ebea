/*
 * Tests the off-screen camera capture, the Texture2D read-back beneath it and the conversion of
 * textures to sprites. Without a backend, as in most of these tests, reading pixels yields
 * transparent black, which is enough to check sizes, clipping and restored state. Where the order
 * or arguments of the drawing calls matter, a RecordingBackend is assigned to the rendering module
 * and its list of calls is compared as text. RenderTexture.active is state shared between a test
 * and the code it calls, so the tests set it first and check that it comes back.
 */
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.UI;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Toolkit;

public class StudioCaptureTests
{
    /// <summary>Stands in for a window: records what it is asked to draw and paints read-backs in one colour.</summary>
    private sealed class RecordingBackend : IRenderBackend
    {
        /// <summary>
        /// Holds the calls in the order they arrive, so one comparison checks both order and
        /// arguments.
        /// </summary>
        public readonly List<string> calls = new();
        public Color paint = new(1f, 0.5f, 0f, 1f);

        /// <summary>
        /// Writes the camera's state down as text at the moment of the call, because the capture
        /// disables the camera and clears its target again afterwards.
        /// </summary>
        public void Render(Camera camera) =>
            calls.Add($"render enabled={camera.enabled} target={camera.targetTexture?.width}x{camera.targetTexture?.height} created={camera.targetTexture?.IsCreated()}");

        public void CreateTarget(RenderTexture target) => calls.Add($"create {target.width}x{target.height} depth={target.depth}");

        public void ReleaseTarget(RenderTexture target) => calls.Add($"release {target.width}x{target.height}");

        /// <summary>
        /// Fills exactly the area asked for and does no clipping of its own; the caller must pass
        /// an area that fits the destination. The text also notes whether the source is the active
        /// target at that moment.
        /// </summary>
        public void ReadPixels(RenderTexture source, int x, int y, int width, int height, Texture2D destination, int destX, int destY)
        {
            calls.Add($"read {x},{y} {width}x{height} active={RenderTexture.active == source} into {destX},{destY}");
            for (int j = 0; j < height; j++)
            {
                for (int i = 0; i < width; i++)
                {
                    destination.SetPixel(destX + i, destY + j, paint);
                }
            }
        }
    }

    [Fact]
    public void CaptureGivesABlankReadableSquareHeadlessAndPutsTheActiveTargetBack()
    {
        using var t = new ToolkitHost();
        var before = new RenderTexture(64, 64);
        // Makes another target active first, so that the capture has something to put back.
        RenderTexture.active = before;
        using var capture = new SimpleCameraCapture();

        var tex = capture.Capture();

        Assert.Equal((1024, 1024), (tex.width, tex.height));
        Assert.Equal(TextureFormat.ARGB32, tex.format);
        Assert.Equal(1, tex.mipmapCount);
        Assert.Equal(new Color(0, 0, 0, 0), tex.GetPixel(512, 512));
        Assert.Same(before, RenderTexture.active);
        Assert.False(capture.camera.enabled);
        Assert.Null(capture.camera.targetTexture);
    }

    [Fact]
    public void CaptureWithNoActiveTargetLeavesNoneActive()
    {
        using var t = new ToolkitHost();
        using var capture = new SimpleCameraCapture { renderTextureSize = 32 };
        var tex = capture.Capture();
        Assert.Equal((32, 32), (tex.width, tex.height));
        Assert.Null(RenderTexture.active);
        Assert.Empty(t.Warnings());
    }

    [Fact]
    public void CaptureRendersOnceIntoAFreshTargetAndReadsItAllBack()
    {
        using var t = new ToolkitHost();
        var backend = new RecordingBackend();
        RenderingModule.Instance.backend = backend;
        // Made while the backend is already recording, yet it adds no call: the first entry
        // expected below is the capture's own 16x16 target.
        var before = new RenderTexture(8, 8);
        RenderTexture.active = before;
        using var capture = new SimpleCameraCapture { renderTextureSize = 16 };

        var first = capture.Capture();
        var second = capture.Capture();

        // The target must exist before the camera draws into it, and must be read before it is
        // released. The camera is enabled just for the drawing.
        Assert.Equal(new[]
        {
            "create 16x16 depth=24",
            "render enabled=True target=16x16 created=True",
            "read 0,0 16x16 active=True into 0,0",
            "release 16x16",
        }, backend.calls.GetRange(0, 4));
        // Two captures of four calls each: the second creates and releases a target of its own
        // instead of reusing the first.
        Assert.Equal(8, backend.calls.Count);
        Assert.NotSame(first, second);
        // Opposite corners carry the backend's colour, so the read-back reached the whole 16x16
        // texture.
        Assert.Equal(backend.paint, first.GetPixel(0, 0));
        Assert.Equal(backend.paint, first.GetPixel(15, 15));
        Assert.Same(before, RenderTexture.active);
        Assert.False(capture.camera.enabled);
    }

    [Fact]
    public void SettersChainAndShapeTheCaptureCamera()
    {
        using var t = new ToolkitHost();
        var parent = new SceneObject("Stand");
        parent.transform.position = new Vector3(10, 0, 0);
        using var capture = new SimpleCameraCapture();
        Assert.Equal("SimpleCameraCapture", capture.container.name);
        Assert.Same(capture.container, capture.camera.sceneObject);
        Assert.Equal(1024, capture.renderTextureSize);
        Assert.False(capture.camera.enabled);

        // Each setter returns the capture itself. The parent is set before the position and
        // rotation, whose last argument of true means they are relative to it.
        var same = capture
            .SetBackgroundColor(new Color(1, 0, 0, 1))
            .SetClearFlags(CameraClearFlags.Depth)
            .SetParent(parent.transform)
            .SetPosition(new Vector3(0, 2, 0), true)
            .SetRotation(new Vector3(0, 90, 0), true)
            .SetCullingMask(new[] { "Player", "Pickup" })
            .SetCameraRenderMode(true, 3);

        Assert.Same(capture, same);
        var cam = capture.camera;
        Assert.Equal(new Color(1, 0, 0, 1), cam.backgroundColor);
        Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
        Assert.Same(parent.transform, capture.container.transform.parent);
        // The local (0, 2, 0) under a parent at x = 10 gives (10, 2, 0) in the world.
        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), cam.transform.position) < 1e-4f);
        // The layer names become bits: Player is layer 8 and Pickup layer 11, so the mask is 256 +
        // 2048 = 2304.
        Assert.Equal((1 << 8) | (1 << 11), cam.cullingMask);
        Assert.True(cam.orthographic);
        Assert.Equal(3f, cam.orthographicSize);

        // Turning the parent makes world and local values differ: a world yaw of 45 under a parent
        // at 90 is -45 locally, which reads back as 315.
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        capture.SetPosition(new Vector3(1, 1, 1), false).SetRotation(new Vector3(0, 45, 0), false);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), cam.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 45, 0), cam.transform.eulerAngles) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0, 315, 0), cam.transform.localEulerAngles) < 1e-3f);

        capture.SetCameraRenderMode(false, 5);
        Assert.False(cam.orthographic);
    }

    [Fact]
    public void DisposeDestroysTheCaptureCamera()
    {
        using var t = new ToolkitHost();
        var capture = new SimpleCameraCapture();
        capture.Dispose();
        // The destroyed objects are checked after a frame has run, giving the destruction time to
        // take effect.
        t.Host.Step();
        Assert.False(capture.container.Exists());
        Assert.False(capture.camera.Exists());
        // A second Dispose must pass without an exception.
        capture.Dispose();
    }

    /// <summary>
    /// The source is 3 wide, so from x = 1 two columns remain; the texture is 4 high, so from y = 2
    /// two rows remain. The 5x5 request shrinks to 2x2, and with no backend those four pixels turn
    /// transparent black while the others stay white.
    /// </summary>
    [Fact]
    public void ReadPixelsClipsToBothTexturesAndBlanksWhatItRead()
    {
        using var t = new ToolkitHost();
        var tex = new Texture2D(4, 4);
        tex.Fill(Color.White);
        RenderTexture.active = new RenderTexture(3, 3);
        // Reaches past the source's right edge and the texture's top edge.
        tex.ReadPixels(new Rect(1, 0, 5, 5), 2, 2);
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                bool read = x >= 2 && y >= 2;
                Assert.Equal(read ? new Color(0, 0, 0, 0) : Color.White, tex.GetPixel(x, y));
            }
        }
    }

    /// <summary>
    /// Cutting one side moves the other along with it. In the second row the source starts at (-2,
    /// -1), so 4x4 shrinks to 2x3 and the destination shifts to (2, 1). In the last row the
    /// destination starts at x = -1, so one source column is skipped, and y = 3 leaves a single row
    /// of the four.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 0, 0, "read 0,0 8x4 active=True into 0,0")]
    [InlineData(-2, -1, 4, 4, 0, 0, "read 0,0 2x3 active=True into 2,1")]
    [InlineData(6, 2, 4, 4, 1, 1, "read 6,2 2x2 active=True into 1,1")]
    [InlineData(0, 0, 4, 4, -1, 3, "read 1,0 3x1 active=True into 0,3")]
    public void ReadPixelsAsksTheBackendForTheClippedArea(float x, float y, float w, float h, int destX, int destY, string expected)
    {
        using var t = new ToolkitHost();
        var backend = new RecordingBackend();
        RenderingModule.Instance.backend = backend;
        RenderTexture.active = new RenderTexture(8, 4);
        new Texture2D(8, 4).ReadPixels(new Rect(x, y, w, h), destX, destY);
        Assert.Equal(new[] { expected }, backend.calls);
    }

    /// <summary>
    /// A new host starts with no active target, so there is nothing to read from, and the white
    /// pixels must survive.
    /// </summary>
    [Fact]
    public void ReadPixelsWithoutAnActiveTargetWarnsAndChangesNothing()
    {
        using var t = new ToolkitHost();
        var tex = new Texture2D(2, 2);
        tex.Fill(Color.White);
        tex.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
        Assert.Equal(Color.White, tex.GetPixel(1, 1));
        Assert.Single(t.Warnings());
    }

    [Fact]
    public void SpritesCoverTheWholeTextureFromTheLowerLeftOrAGivenPivot()
    {
        using var t = new ToolkitHost();
        Texture2D? none = null;
        // These are extension methods, so they can be called on a null texture and answer with
        // null instead of throwing.
        Assert.Null(none.ConvertToSprite());
        Assert.Null(none.ConvertToSprite(new Vector2(0.5f, 0.5f)));

        var tex = new Texture2D(64, 32);
        var sprite = tex.ConvertToSprite()!;
        Assert.Same(tex, sprite.texture);
        Assert.Equal(new Vector4(0, 0, 64, 32), sprite.rect);
        Assert.Equal(Vector2.Zero, sprite.pivot);
        Assert.Equal(100f, sprite.pixelsPerUnit);

        // The pivot is a fraction of the size, not pixels: (0.5, 1) is the middle of the top edge.
        // It leaves the rectangle, given as x, y, width and height, unchanged.
        var centred = tex.ConvertToSprite(new Vector2(0.5f, 1f))!;
        Assert.Equal(new Vector2(0.5f, 1f), centred.pivot);
        Assert.Equal(new Vector4(0, 0, 64, 32), centred.rect);
    }
}
