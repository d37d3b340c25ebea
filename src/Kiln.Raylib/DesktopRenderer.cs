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
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const uint GlDepthBufferBit = 0x00000100;

    private Raylib_cs.Material drawMaterial;
    private RenderTexture2D shadowTarget;
    private int shadowSize;
    private static Raylib_cs.Texture2D dot;
    private bool ready;
    private Matrix4x4 lightViewProj;
    private bool shadowsOn;
    private Vector3 lightDir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    private Vector3 lightColor = Vector3.One;
    private float shadowStrength = 1f;
    private float shadowBias = 0.002f;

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

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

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
        RL.UnloadImage(img);
        RL.SetTextureFilter(dot, TextureFilter.Bilinear);
    }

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

    private static RenderTexture2D LoadShadowTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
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
        FrameDrawn = false;
        MeshDrawCalls = 0;
        Init();
        ResizeShadowTargetIfAsked();
        RL.BeginDrawing();
        try
        {
            DrawCameras();
            BeginOverlay();
            for (int i = 0; i < OverlayPasses.Count; i++)
            {
                try
                {
                    OverlayPasses[i]();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "overlay pass");
                }
            }
            if (CapturePath != null)
            {
                Capture(CapturePath);
            }
        }
        finally
        {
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
        Recording?.Add(BeginOverlayCore);
        BeginOverlayCore();
    }

    private static void BeginOverlayCore()
    {
        Rlgl.DrawRenderBatchActive();
        int w = RL.GetRenderWidth();
        int h = RL.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void Capture(string path)
    {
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

    private readonly Vector3[] pointPositions = new Vector3[4];
    private readonly Vector3[] pointColors = new Vector3[4];
    private readonly float[] pointRanges = new float[4];
    private int pointCount;

    private void FindLight(RenderingModule module)
    {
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
        FindLight(module);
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
        int w = Math.Max(1, (int)MathF.Round(r.Z));
        int h = Math.Max(1, (int)MathF.Round(r.W));
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
    }

    private static bool Visible(Component c, Camera cam) => (cam.cullingMask & (1 << c.sceneObject.layer)) != 0 && c.sceneObject.activeInHierarchy;

    private void DrawShadowMap(Camera cam, RenderingModule module)
    {
        var lights = module.lights;
        Light? light = null;
        for (int i = 0; i < lights.Count; i++)
        {
            if (lights[i].type == LightType.Directional)
            {
                light = lights[i];
                break;
            }
        }
        float half = MathF.Max(1f, light?.shadowDistance ?? 20f);
        var ct = cam.transform;
        var centre = ct.position + ct.forward * MathF.Min(half, cam.farClipPlane * 0.5f);
        var rot = light!.transform.rotation;
        float back = half * 4f;
        var eye = centre - lightDir * back;
        // Snap the centre to shadow texels so edges do not crawl as the camera moves.
        var toLight = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(toLight, out var lightView);
        float texel = 2f * half / shadowSize;
        lightView.M41 = MathF.Round(lightView.M41 / texel) * texel;
        lightView.M42 = MathF.Round(lightView.M42 / texel) * texel;
        var lightProj = Camera.Orthographic(half, 1f, 0.1f, back * 2f);
        lightViewProj = lightView * lightProj;

        RL.BeginTextureMode(shadowTarget);
        RL.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
        Recording?.Target(shadowTarget, new Raylib_cs.Color(255, 255, 255, 255));
        Begin3D(lightView, lightProj);
        // Only what lies in the light's box can write into the map, and only a caster whose shadow, cast along
        // the light as far as the box reaches, could fall into the camera's view can darken what is seen.
        var lightBox = new ViewVolume(lightViewProj);
        var seen = new ViewVolume(cam.worldToCameraMatrix * cam.projectionMatrix);
        // A caster may be drawn with fewer triangles where its outline moves by no more than a quarter of a texel.
        drawList.GatherCasters(module.meshRenderers, lightBox, seen, lightDir * (back * 2f), shapes, texel * 0.25f);
        var depth = GpuResources.GetShader("Depth");
        var depthInstanced = GpuResources.GetInstancedShader("Depth");
        for (int b = 0; b < drawList.Count; b++)
        {
            var batch = drawList[b];
            Draw(batch, batch.count > 1 && depthInstanced.valid ? depthInstanced : depth);
        }
        DrawMergedCasters(lightBox, seen, lightDir * (back * 2f), depth);
        Rlgl.DisableBackfaceCulling();
        Recording?.Cull(false);
        End3D();
        RL.EndTextureMode();
        Recording?.Add(RL.EndTextureMode);
    }

    private void SetLighting(GpuResources.ShaderEntry s, bool unlit)
    {
        var shader = s.shader;
        var amb = RenderSettings.AmbientLight;
        var ambient = unlit ? Vector3.One : new Vector3(amb.r, amb.g, amb.b);
        var lc = unlit ? Vector3.Zero : lightColor;
        SetVec3(s, "lightDir", lightDir);
        SetVec3(s, "lightColor", lc);
        SetVec3(s, "ambient", ambient);
        SetFloat(s, "shadowStrength", shadowsOn ? shadowStrength : 0f);
        SetFloat(s, "shadowBias", shadowBias);
        SetFloat(s, "shadowTexel", 1f / shadowSize);
        SetInt(s, "flatShading", 1);
        SetInt(s, "unlit", unlit ? 1 : 0);
        SetInt(s, "pointCount", unlit ? 0 : pointCount);
        int pl = s.Location("pointPosition");
        if (pl >= 0)
        {
            fixed (Vector3* pp = pointPositions)
            {
                RL.SetShaderValueV(shader, pl, pp, ShaderUniformDataType.Vec3, 4);
                Recording?.Uniform(shader, pl, MemoryMarshal.AsBytes(pointPositions.AsSpan()), ShaderUniformDataType.Vec3, 4);
            }
        }
        pl = s.Location("pointColor");
        if (pl >= 0)
        {
            fixed (Vector3* pc = pointColors)
            {
                RL.SetShaderValueV(shader, pl, pc, ShaderUniformDataType.Vec3, 4);
                Recording?.Uniform(shader, pl, MemoryMarshal.AsBytes(pointColors.AsSpan()), ShaderUniformDataType.Vec3, 4);
            }
        }
        pl = s.Location("pointRange");
        if (pl >= 0)
        {
            fixed (float* pr = pointRanges)
            {
                RL.SetShaderValueV(shader, pl, pr, ShaderUniformDataType.Float, 4);
                Recording?.Uniform(shader, pl, MemoryMarshal.AsBytes(pointRanges.AsSpan()), ShaderUniformDataType.Float, 4);
            }
        }
        int loc = s.Location("lightVP");
        if (loc >= 0)
        {
            RL.SetShaderValueMatrix(shader, loc, Matrix4x4.Transpose(lightViewProj));
            Recording?.UniformMatrix(shader, loc, Matrix4x4.Transpose(lightViewProj));
        }
        loc = s.Location("shadowMap");
        if (loc >= 0)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowTarget.Depth.Id);
            int slot = ShadowSlot;
            RL.SetShaderValue(shader, loc, &slot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
            if (Recording != null)
            {
                Recording.Texture(ShadowSlot, shadowTarget.Depth.Id);
                Recording.Uniform(shader, loc, MemoryMarshal.AsBytes(new ReadOnlySpan<int>(in slot)), ShaderUniformDataType.Int, 1);
            }
        }
        SetFloat(s, "time", Time.SinceStart);
        loc = s.Location("viewPos");
        if (loc >= 0 && Camera.current is { } cam)
        {
            var eye = cam.orthographic ? new Vector4(-cam.transform.forward, 0f) : new Vector4(cam.transform.position, 1f);
            RL.SetShaderValue(shader, loc, &eye, ShaderUniformDataType.Vec4);
            Recording?.Uniform(shader, loc, MemoryMarshal.AsBytes(new ReadOnlySpan<Vector4>(in eye)), ShaderUniformDataType.Vec4, 1);
        }
    }

    private static void SetVec3(GpuResources.ShaderEntry s, string name, Vector3 v)
    {
        int loc = s.Location(name);
        if (loc >= 0)
        {
            RL.SetShaderValue(s.shader, loc, &v, ShaderUniformDataType.Vec3);
            Recording?.Uniform(s.shader, loc, MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(in v)), ShaderUniformDataType.Vec3, 1);
        }
    }

    private static void SetFloat(GpuResources.ShaderEntry s, string name, float v)
    {
        int loc = s.Location(name);
        if (loc >= 0)
        {
            RL.SetShaderValue(s.shader, loc, &v, ShaderUniformDataType.Float);
            Recording?.Uniform(s.shader, loc, MemoryMarshal.AsBytes(new ReadOnlySpan<float>(in v)), ShaderUniformDataType.Float, 1);
        }
    }

    private static void SetInt(GpuResources.ShaderEntry s, string name, int v)
    {
        int loc = s.Location(name);
        if (loc >= 0)
        {
            RL.SetShaderValue(s.shader, loc, &v, ShaderUniformDataType.Int);
            Recording?.Uniform(s.shader, loc, MemoryMarshal.AsBytes(new ReadOnlySpan<int>(in v)), ShaderUniformDataType.Int, 1);
        }
    }

    private const float ViewDetailPixels = 0.125f;

    private readonly MeshDrawList drawList = new();
    private readonly MeshShapes shapes = new();
    private Matrix4x4[] transposed = new Matrix4x4[16];
    private readonly List<GpuResources.ShaderEntry> lightingSet = new();

    private void DrawMeshes(Camera cam, RenderingModule module, Matrix4x4 view)
    {
        lightingSet.Clear();
        var seen = new ViewVolume(view * cam.projectionMatrix);
        DrawMergedView(cam, seen);
        // A mesh may be drawn with fewer triangles where its outline moves by no more than a quarter of a pixel.
        drawList.GatherView(module.meshRenderers, seen, cam.cullingMask, shapes, ScreenScale.Of(cam), ViewDetailPixels);
        for (int b = 0; b < drawList.Count; b++)
        {
            var batch = drawList[b];
            var mat = batch.single?.sharedMaterial;
            string shaderName = batch.single != null ? mat?.shader ?? Kiln.Shader.Lit : batch.shader;
            var s = GpuResources.GetShader(shaderName);
            if (batch.count > 1)
            {
                var instanced = GpuResources.GetInstancedShader(batch.single == null && batch.cullBackFaces && shaderName == Kiln.Shader.Lit ? GpuResources.SolidLit : shaderName);
                s = instanced.valid ? instanced : s;
            }
            if (!lightingSet.Contains(s))
            {
                SetLighting(s, shaderName == Kiln.Shader.Unlit);
                lightingSet.Add(s);
            }
            bool receives = batch.single?.receiveShadows ?? batch.receiveShadows;
            SetInt(s, "receiveShadows", receives && shadowsOn ? 1 : 0);
            if (mat != null)
            {
                ApplyProperties(s, mat);
            }
            drawMaterial.Maps[0].Color = ToRl(batch.single != null ? mat?.color ?? Color.White : batch.color);
            drawMaterial.Maps[0].Texture = MainTexture(mat);
            Draw(batch, s);
        }
        drawMaterial.Maps[0].Texture = MainTexture(null);
        // Sprites, particles and trails are sheets seen from both sides.
        Rlgl.DisableBackfaceCulling();
        Recording?.Cull(false);
    }

    /// <summary>One call for the whole batch when it has several copies and its shader is the instanced twin, else one call each.</summary>
    private void Draw(MeshBatch batch, GpuResources.ShaderEntry s)
    {
        var mesh = GpuResources.GetMesh(batch.mesh, batch.detail);
        drawMaterial.Shader = s.shader;
        // Our world is left-handed, so on screen a solid's outer faces wind clockwise: the ones to skip are
        // those raylib calls front faces.
        if (batch.cullBackFaces)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
        }
        Recording?.Cull(batch.cullBackFaces);
        int attribute = s.shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (batch.count == 1 || !s.instanced || attribute < 0)
        {
            for (int i = 0; i < batch.count; i++)
            {
                RL.DrawMesh(mesh, drawMaterial, Matrix4x4.Transpose(batch.models[i]));
                Recording?.Mesh(mesh, drawMaterial.Shader, drawMaterial.Maps[0].Color, drawMaterial.Maps[0].Texture, Matrix4x4.Transpose(batch.models[i]));
            }
            MeshDrawCalls += batch.count;
            return;
        }
        // raylib wants each matrix as it does for a single draw: column vectors.
        if (transposed.Length < batch.count)
        {
            Array.Resize(ref transposed, batch.models.Length);
        }
        for (int i = 0; i < batch.count; i++)
        {
            transposed[i] = Matrix4x4.Transpose(batch.models[i]);
        }
        fixed (Matrix4x4* models = transposed)
        {
            RL.DrawMeshInstanced(mesh, drawMaterial, models, batch.count);
        }
        Recording?.Instanced(mesh, drawMaterial.Shader, drawMaterial.Maps[0].Color, drawMaterial.Maps[0].Texture, transposed.AsSpan(0, batch.count), attribute);
        MeshDrawCalls++;
        // raylib leaves the per-instance attributes switched on in the mesh's vertex array; the plain shaders
        // draw the same mesh next.
        Rlgl.EnableVertexArray(mesh.VaoId);
        for (uint k = 0; k < 4; k++)
        {
            Rlgl.SetVertexAttributeDivisor((uint)attribute + k, 0);
            Rlgl.DisableVertexAttribute((uint)attribute + k);
        }
        Rlgl.DisableVertexArray();
    }

    private static Raylib_cs.Texture2D MainTexture(Kiln.Material? mat)
    {
        if (mat != null)
        {
            var textures = mat.textures;
            for (int i = 0; i < textures.Count; i++)
            {
                if (textures[i].name == "_MainTex" && textures[i].renderTexture != null)
                {
                    return GpuResources.GetRenderTexture(textures[i].renderTexture!).Texture;
                }
            }
            var tex = mat.GetTexture("_MainTex");
            if (tex != null)
            {
                return GpuResources.GetTexture(tex);
            }
        }
        return new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static void ApplyProperties(GpuResources.ShaderEntry s, Kiln.Material mat)
    {
        var floats = mat.floats;
        for (int i = 0; i < floats.Count; i++)
        {
            SetFloat(s, floats[i].name, floats[i].value);
        }
        var textures = mat.textures;
        int slot = 1;
        for (int i = 0; i < textures.Count && slot < 8; i++)
        {
            var t = textures[i];
            if (t.name == "_MainTex")
            {
                continue;
            }
            int loc = s.Location(t.name);
            if (loc < 0)
            {
                continue;
            }
            uint id = 0;
            if (t.renderTexture != null)
            {
                id = GpuResources.GetRenderTexture(t.renderTexture).Texture.Id;
            }
            else if (mat.GetTexture(t.name) is { } tex)
            {
                id = GpuResources.GetTexture(tex).Id;
            }
            if (id == 0)
            {
                continue;
            }
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(id);
            int unit = slot;
            RL.SetShaderValue(s.shader, loc, &unit, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
            if (Recording != null)
            {
                Recording.Texture(slot, id);
                Recording.Uniform(s.shader, loc, MemoryMarshal.AsBytes(new ReadOnlySpan<int>(in unit)), ShaderUniformDataType.Int, 1);
            }
            slot++;
        }
        var colors = mat.colors;
        for (int i = 0; i < colors.Count; i++)
        {
            int loc = s.Location(colors[i].name);
            if (loc >= 0)
            {
                var v = colors[i].value.ToVector4();
                RL.SetShaderValue(s.shader, loc, &v, ShaderUniformDataType.Vec4);
                Recording?.Uniform(s.shader, loc, MemoryMarshal.AsBytes(new ReadOnlySpan<Vector4>(in v)), ShaderUniformDataType.Vec4, 1);
            }
        }
    }

    private static void DrawParticles(Camera cam, RenderingModule module)
    {
        var systems = module.particleSystems;
        if (systems.Count == 0)
        {
            return;
        }
        var right = cam.transform.right;
        var up = cam.transform.up;
        Rlgl.DisableDepthMask();
        Recording?.Add(Rlgl.DisableDepthMask);
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!Visible(ps, cam) || ps.particleCount == 0)
            {
                continue;
            }
            Recording?.Skipped("particles");
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                float half = ps.SizeOf(p) * 0.5f;
                var c = ToRl(ps.ColorOf(p));
                Quad(p.position, right * half, up * half, c);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Recording?.Add(FlushAndMaskDepth);
    }

    private static void Quad(Vector3 centre, Vector3 r, Vector3 u, Raylib_cs.Color c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(centre - r - u, 0, 1);
        Vertex(centre + r - u, 1, 1);
        Vertex(centre + r + u, 1, 0);
        Vertex(centre - r + u, 0, 0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawTrails(Camera cam, RenderingModule module)
    {
        var trails = module.trails;
        if (trails.Count == 0)
        {
            return;
        }
        var eye = cam.transform.position;
        float now = Time.SinceStart;
        Rlgl.DisableDepthMask();
        Recording?.Add(Rlgl.DisableDepthMask);
        for (int t = 0; t < trails.Count; t++)
        {
            var tr = trails[t];
            int n = tr.positionCount;
            if (!Visible(tr, cam) || n < 1)
            {
                continue;
            }
            Recording?.Skipped("a trail");
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            // The newest point is the body itself, so the ribbon stays attached.
            var head = tr.transform.position;
            int count = n + 1;
            for (int i = 0; i < count - 1; i++)
            {
                var a = i < n ? tr.GetPosition(i) : head;
                var b = i + 1 < n ? tr.GetPosition(i + 1) : head;
                float ta = Age(tr, i, n, now);
                float tb = Age(tr, i + 1, n, now);
                var seg = b - a;
                if (seg.LengthSquared() < 1e-10f)
                {
                    continue;
                }
                var side = Vector3.Cross(seg, eye - a);
                if (side.LengthSquared() < 1e-10f)
                {
                    continue;
                }
                side = Vector3.Normalize(side);
                float wa = Mathf.Lerp(tr.endWidth, tr.startWidth, 1f - ta) * 0.5f;
                float wb = Mathf.Lerp(tr.endWidth, tr.startWidth, 1f - tb) * 0.5f;
                var ca = ToRl(Color.Lerp(tr.startColor, tr.endColor, ta));
                var cb = ToRl(Color.Lerp(tr.startColor, tr.endColor, tb));
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
                Vertex(a - side * wa, 0, 0);
                Vertex(a + side * wa, 0, 1);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
                Vertex(b + side * wb, 1, 1);
                Vertex(b - side * wb, 1, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Recording?.Add(FlushAndMaskDepth);
    }

    /// <summary>0 at the body, 1 at the end of the trail's life.</summary>
    private static float Age(TrailRenderer tr, int i, int n, float now) =>
        i >= n ? 0f : Math.Clamp((now - tr.GetTime(i)) / MathF.Max(tr.time, 1e-4f), 0f, 1f);

    private static void DrawSprites(Camera cam, RenderingModule module)
    {
        var sprites = module.spriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
        {
            var sr = sprites[i];
            if (sr.sprite == null || !Visible(sr, cam))
            {
                continue;
            }
            SpriteDrawing.Draw(sr);
            Recording?.Sprite(sr);
        }
        Rlgl.DrawRenderBatchActive();
        Recording?.Flush();
    }

    private static void FlushAndMaskDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    internal static Raylib_cs.Color ToRl(Color c) =>
        new((byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public override void OnShutdown()
    {
        var module = RenderingModule.Instance;
        if (module.backend == this)
        {
            module.backend = null;
        }
        ReleaseMerged();
        if (ready)
        {
            ready = false;
            Rlgl.UnloadFramebuffer(shadowTarget.Id);
            Rlgl.UnloadTexture(shadowTarget.Depth.Id);
            RL.UnloadTexture(dot);
        }
    }
}
