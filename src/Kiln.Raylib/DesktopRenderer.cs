/*
 * Turns the scene into one frame on the window, reached through OnDraw. The first frame loads the
 * GPU resources; after that each frame fits the shadow target to the asked quality, draws the
 * cameras, runs the overlay passes and writes a capture if one is wanted, all between BeginDrawing
 * and EndDrawing. For each camera the draw list is prepared, FindLight fills the light fields, the
 * shadow map is drawn if the sun casts one, and the meshes, sprites, particles and trails follow
 * between Begin3D and End3D. The light fields are shared state that holds for the camera being
 * drawn. Everything here that calls raylib or GL needs the window open and must stay on the thread
 * that owns its context.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// Draws the Kiln scene every frame: each enabled camera by depth into the screen or its render texture,
/// the first directional light with a hard shadow map, ambient light, particles, trails and sprites,
/// then the overlay passes (the UI) on top.
/// </summary>
public sealed unsafe partial class DesktopRenderer : EngineModule, IRenderBackend
{
    /// <summary>Drawn after every camera each frame, in order, with raylib 2D calls in framebuffer pixels (Screen.Width x Screen.Height, origin top-left).</summary>
    public List<Action> OverlayPasses { get; } = new();

    private const int ShadowSlot = 10;
    /// <summary>
    /// The face codes that Rlgl.SetCullFace takes.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const uint GlDepthBufferBit = 0x00000100;

    private Raylib_cs.Material drawMaterial;
    private RenderTexture2D shadowTarget;
    private int shadowSize;
    private static Raylib_cs.Texture2D dot;
    /// <summary>
    /// Set once Init has run; OnShutdown frees GPU objects only when it is set.
    /// </summary>
    private bool ready;
    private Matrix4x4 lightViewProj;
    private bool shadowsOn;
    /// <summary>
    /// Roughly (-0.32, -0.81, 0.49) once normalised. With no active directional light the last
    /// direction stays, which does no harm as FindLight then leaves the sun's colour at zero.
    /// </summary>
    private Vector3 lightDir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    private Vector3 lightColor = Vector3.One;
    private float shadowStrength = 1f;
    private float shadowBias = 0.002f;

    /// <summary>
    /// The renderer built last becomes the backend, which is why OnShutdown checks before it clears
    /// the slot.
    /// </summary>
    public DesktopRenderer() => RenderingModule.Instance.backend = this;

    public override int Order => 1000;

    /// <summary>The shadow map's size; a change takes effect at the next frame.</summary>
    public ShadowQuality ShadowQuality { get; set; } = ShadowQualities.Default;

    /// <summary>Set before a frame to have its camera passes written down, call by call (benchmarks); null otherwise.</summary>
    internal static GlRecording? Recording { get; set; }

    /// <summary>Set before a frame to write that frame to a PNG file.</summary>
    public string? CapturePath { get; set; }

    /// <summary>True once the frame's drawing finished (the host draws an empty frame otherwise to keep events flowing).</summary>
    public bool FrameDrawn { get; internal set; }

    /// <summary>Where the last capture went, if it worked.</summary>
    public string? LastCapture { get; private set; }

    /// <summary>
    /// Called directly because raylib's ClearBackground wipes the colour along with the depth, and
    /// a camera with Depth clear flags must keep the picture beneath it.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>
    /// Called from OnDraw rather than the constructor, since textures and framebuffers can only be
    /// made once a GL context exists.
    /// </summary>
    private void Init()
    {
        if (ready)
        {
            return;
        }
        ready = true;
        NativeHeap.KeepFreedMemory();
        drawMaterial = RL.LoadMaterialDefault();
        shadowSize = ShadowQualities.MapSize(ShadowQuality);
        shadowTarget = LoadShadowTarget(shadowSize);
        // Particles are soft round dots rather than hard squares.
        var img = RL.GenImageGradientRadial(64, 64, 0.3f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        dot = RL.LoadTextureFromImage(img);
        // The texture has its own copy of the pixels in GPU memory, so the image can go at once.
        RL.UnloadImage(img);
        RL.SetTextureFilter(dot, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Needs the target that Init made, and runs before BeginDrawing so that a frame keeps one
    /// shadow size from start to end.
    /// </summary>
    private void ResizeShadowTargetIfAsked()
    {
        int size = ShadowQualities.MapSize(ShadowQuality);
        if (size == shadowSize)
        {
            return;
        }
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
        Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        shadowSize = size;
        shadowTarget = LoadShadowTarget(size);
    }

    /// <summary>
    /// Builds a framebuffer with a depth texture and no colour attachment, as the shadow pass only
    /// has to keep distances. Texture gets a size but no id, because raylib reads a target's size
    /// from there. The caller owns both GL ids and must unload them.
    /// </summary>
    private static RenderTexture2D LoadShadowTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        // The false asks for a texture instead of a renderbuffer: the lit shaders sample the
        // depth, and a renderbuffer cannot be sampled.
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id))
        {
            Log.Warning("shadow map target is incomplete: drawing without shadows");
        }
        Rlgl.DisableFramebuffer();
        return target;
    }

    public override void OnDraw()
    {
        // Stays false if anything throws before the try block below; DesktopHost.Run reads it to
        // decide whether to present a plain frame itself.
        FrameDrawn = false;
        MeshDrawCalls = 0;
        shadowTriangles = 0;
        colourTriangles = 0;
        Init();
        ResizeShadowTargetIfAsked();
        RL.BeginDrawing();
        try
        {
            DrawCameras();
            BeginOverlay();
            for (int i = 0; i < OverlayPasses.Count; i++)
            {
                // Each pass has its own catch, so one that throws is logged and the later passes
                // and the capture still run.
                try
                {
                    OverlayPasses[i]();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "overlay pass");
                }
            }
            // After the overlays, so that the UI is in the picture, and before EndDrawing swaps
            // the buffers.
            if (CapturePath != null)
            {
                Capture(CapturePath);
            }
        }
        finally
        {
            // Runs even when drawing threw: a capture request lasts for one frame only, and
            // EndDrawing has to match BeginDrawing. FrameDrawn then stops the host from beginning
            // a second frame.
            CapturePath = null;
            Camera.current = null;
            RL.EndDrawing();
            FrameDrawn = true;
        }
    }

    private void DrawCameras()
    {
        var module = RenderingModule.Instance;
        var cameras = module.SortedCameras();
        bool screenDrawn = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            // A first screen camera that fills the window with a solid colour wipes it by itself.
            // With a rect of (0, 0, 0.5, 1) it clears only its half, and with other clear flags no
            // colour at all, so the window is blacked out first or old pixels would show. Later
            // screen cameras draw over what is there.
            if (cam.targetTexture == null && !screenDrawn && (cam.clearFlags != CameraClearFlags.SolidColor || cam.rect != new Vector4(0, 0, 1, 1)))
            {
                RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                Recording?.Clear(new Raylib_cs.Color(0, 0, 0, 255));
            }
            DrawCamera(cam, module);
            if (cam.targetTexture == null)
            {
                screenDrawn = true;
            }
        }
        // No camera, or only cameras with a target texture: the window still needs a defined
        // background under the overlays.
        if (!screenDrawn)
        {
            RL.ClearBackground(new Raylib_cs.Color(20, 22, 30, 255));
            Recording?.Clear(new Raylib_cs.Color(20, 22, 30, 255));
        }
        Camera.current = null;
    }

    /// <summary>
    /// Overlays draw in framebuffer pixels (<see cref="Screen.Width"/> x <see cref="Screen.Height"/>) with the origin at the
    /// top-left, as raylib's 2D calls expect, whatever the DPI scale.
    /// </summary>
    private static void BeginOverlay()
    {
        // The Core methods hold the GL calls without any recording, so running a recorded one adds
        // nothing to the recording.
        Recording?.Add(BeginOverlayCore);
        BeginOverlayCore();
    }

    private static void BeginOverlayCore()
    {
        // raylib gathers 2D vertices and sends them later, so what is waiting must be drawn before
        // the viewport and matrices change under it.
        Rlgl.DrawRenderBatchActive();
        int w = RL.GetRenderWidth();
        int h = RL.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Bottom is h and top is 0, which turns y downwards: (0, 0) lands at the top-left corner
        // and (w, h) at the bottom-right.
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void Capture(string path)
    {
        // Draws the overlay vertices still waiting in the batch, which would otherwise be missing
        // from the pixels read back. LastCapture changes only on success, so after a failed write
        // it still names the earlier file.
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        if (RL.ExportImage(img, path))
        {
            LastCapture = path;
        }
        else
        {
            Log.Error($"could not write the screenshot to {path}");
        }
        RL.UnloadImage(img);
    }

    /// <summary>
    /// Four entries, to match the arrays in the shared lighting shader; raising the limit means
    /// changing both and the check in FindLight. Only the first pointCount entries are current, the
    /// rest may be left from an earlier camera.
    /// </summary>
    private readonly Vector3[] pointPositions = new Vector3[4];
    private readonly Vector3[] pointColors = new Vector3[4];
    private readonly float[] pointRanges = new float[4];
    private int pointCount;

    /// <summary>
    /// Takes the first four active point lights in list order, whatever their distance, and the
    /// first active directional light as the sun.
    /// </summary>
    private void FindLight(RenderingModule module)
    {
        // Cleared first, so a scene without an active directional light gets no sun and no shadow
        // map.
        shadowsOn = false;
        lightColor = Vector3.Zero;
        pointCount = 0;
        var lights = module.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Point && pointCount < 4 && l.sceneObject.activeInHierarchy)
            {
                pointPositions[pointCount] = l.transform.position;
                pointColors[pointCount] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
                // The shader divides by the range, so zero must not reach it. A range of 0 becomes
                // 0.01, and at distance 0.005 the falloff is 0.5, squared to 0.25.
                pointRanges[pointCount] = MathF.Max(l.range, 0.01f);
                pointCount++;
            }
        }
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional && l.sceneObject.activeInHierarchy)
            {
                lightDir = l.transform.forward;
                lightColor = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
                shadowsOn = l.shadows == LightShadows.Hard;
                shadowStrength = Math.Clamp(l.shadowStrength, 0f, 1f);
                shadowBias = l.shadowBias;
                return;
            }
        }
    }

    private void DrawCamera(Camera cam, RenderingModule module)
    {
        Camera.current = cam;
        RefreshMerged(module);
        // Every renderer's sphere and its group's, looked at once for the shadow map's pass and the camera's.
        drawList.Prepare(module.meshRenderers, shapes);
        // The finally closes the list's passes even when a draw throws, before another camera
        // prepares it again.
        try
        {
            DrawCameraPasses(cam, module);
        }
        finally
        {
            drawList.EndPasses();
        }
    }

    private void DrawCameraPasses(Camera cam, RenderingModule module)
    {
        FindLight(module);
        // Comes before the camera's texture is bound, because the shadow map is drawn into a
        // framebuffer of its own.
        if (shadowsOn)
        {
            DrawShadowMap(cam, module);
        }
        bool toTexture = cam.targetTexture != null;
        if (toTexture)
        {
            RL.BeginTextureMode(GpuResources.GetRenderTexture(cam.targetTexture!));
            // Drawing into a camera's texture is not written down.
            Recording?.Skipped("a camera's texture");
        }
        var r = cam.pixelRect;
        int x = (int)MathF.Round(r.X);
        int y = (int)MathF.Round(r.Y);
        // At least one pixel each way, so a tiny rect never gives an empty viewport: a width of
        // 0.3 rounds to 0 and becomes 1.
        int w = Math.Max(1, (int)MathF.Round(r.Z));
        int h = Math.Max(1, (int)MathF.Round(r.W));
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        // A GL clear ignores the viewport and heeds only the scissor, which is what keeps the
        // clears below inside this camera's rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Recording?.View(x, y, w, h, true);
        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            RL.ClearBackground(ToRl(cam.backgroundColor));
            Recording?.Clear(ToRl(cam.backgroundColor));
        }
        else if (cam.clearFlags == CameraClearFlags.Depth)
        {
            GlClear(GlDepthBufferBit);
            Recording?.Add(static () => GlClear(GlDepthBufferBit));
        }
        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        Begin3D(view, proj);
        DrawMeshes(cam, module, view);
        DrawSprites(cam, module);
        DrawParticles(cam, module);
        DrawTrails(cam, module);
        End3D();
        // Only after End3D, whose batch flush still has to be cut to the camera's rectangle.
        Rlgl.DisableScissorTest();
        Recording?.Add(Rlgl.DisableScissorTest);
        if (toTexture)
        {
            RL.EndTextureMode();
        }
        else
        {
            Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
            Recording?.View(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight(), false);
        }
    }

    /// <summary>
    /// There is one saved pair for all, so Begin3D and End3D must alternate and cannot be nested.
    /// </summary>
    private static Matrix4x4 savedProjection;
    private static Matrix4x4 savedModelView;

    // rlgl's push/pop share one stack across matrix modes, so the 2D matrices are saved and put back by value.
    private static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        Recording?.Matrices(view, proj);
        Begin3DCore(view, proj);
    }

    internal static void Begin3DCore(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Reads sixteen floats in memory order from M11. A Numerics matrix keeps its translation
        // in elements 12 to 14, just where OpenGL expects it, so nothing is transposed.
        Rlgl.MultMatrixf(&proj.M11);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        // Our world is left-handed, so faces wind the other way round on screen; both sides are drawn unless a
        // batch of solids asks otherwise (see Draw).
        Rlgl.DisableBackfaceCulling();
    }

    private static void End3D()
    {
        Recording?.Add(End3DCore);
        End3DCore();
    }

    private static void End3DCore()
    {
        // The waiting vertices belong to the camera's matrices and depth test, so they go out
        // before either is put back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        // Back to raylib's usual culling, whichever face a batch of solids had chosen.
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Layer n is bit n of the mask: layer 3 tests 8. An object switched off, itself or through a
    /// parent, is not visible to any camera.
    /// </summary>
    private static bool Visible(Component c, Camera cam) => (cam.cullingMask & (1 << c.sceneObject.layer)) != 0 && c.sceneObject.activeInHierarchy;

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 gives 128. Clamping comes before the byte
    /// cast, which would wrap: 1.2 makes 306, stored as 255 and not as 50.
    /// </summary>
    internal static Raylib_cs.Color ToRl(Color c) =>
        new((byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    /// <summary>
    /// Must run while the GL context still exists. The backend slot is cleared only if it is still
    /// this renderer's, so a newer one stays registered.
    /// </summary>
    public override void OnShutdown()
    {
        var module = RenderingModule.Instance;
        if (module.backend == this)
        {
            module.backend = null;
        }
        ReleaseMerged();
        // A renderer that never drew has loaded nothing to free.
        if (ready)
        {
            ready = false;
            Rlgl.UnloadFramebuffer(shadowTarget.Id);
            Rlgl.UnloadTexture(shadowTarget.Depth.Id);
            RL.UnloadTexture(dot);
        }
    }
}
