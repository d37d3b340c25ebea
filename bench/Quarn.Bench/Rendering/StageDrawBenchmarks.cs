using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Raylib;
using Quarn.Bench.Game;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Bench.Rendering;

/// <summary>
/// Stage 5 as players see it (540x960, the body at rest), drawn two ways: by Kiln's renderer, and by a raw raylib
/// loop that draws the same meshes at the same places in the same colours with the same shaders, the same shadow
/// map and the same light, one draw call per mesh, its matrices worked out once. Both leave the UI out (the same
/// code draws it either way). <see cref="Extra"/> puts more enemies beside the board. Needs a display.
/// </summary>
public sealed unsafe class StageDrawBenchmarks
{
    private readonly record struct Item(Mesh Mesh, Matrix4x4 Model, Raylib_cs.Color Color, GpuResources.ShaderEntry Shader, bool Receives, bool Casts);

    private readonly List<Item> items = new();
    private DesktopHost host = null!;
    private Engine engine = null!;
    private List<Action> overlays = new();
    private Raylib_cs.Material material;
    private RenderTexture2D shadow;
    private GpuResources.ShaderEntry depth = null!;
    private Matrix4x4 view;
    private Matrix4x4 proj;
    private Matrix4x4 lightView;
    private Matrix4x4 lightProj;
    private Raylib_cs.Color background;

    public int Extra { get; set; }

    /// <summary>The extra enemies over the board, in the camera's view, rather than beside it.</summary>
    public bool InView { get; set; }

    /// <summary>How many meshes the raw loop draws each frame (in the camera's view and in the shadow map).</summary>
    public int Meshes => items.Count;

    /// <summary>Mesh draw calls of Kiln's last frame (an instanced call or a merged board mesh counts one).</summary>
    public int KilnDrawCalls => host.Renderer.MeshDrawCalls;

    /// <summary>Triangles Kiln's last frame sent to the shadow map and to the picture.</summary>
    public (int Shadow, int Colour) KilnTriangles => host.Renderer.Triangles;

    /// <summary>How many merged board meshes Kiln keeps, and how many renderers they hold (a caster mesh's counted again).</summary>
    public (int Meshes, int Pieces) Merged
    {
        get
        {
            var meshes = host.Renderer.Merge.Meshes;
            int pieces = 0;
            for (int i = 0; i < meshes.Count; i++)
            {
                pieces += meshes[i].members.Count;
            }
            return (meshes.Count, pieces);
        }
    }

    /// <summary>Opens the window and the stage and works out the raw loop's draws; false when no window could be opened.</summary>
    public bool Setup()
    {
        if (WindowedStage.Open(Extra, InView) is not { } opened)
        {
            return false;
        }
        (host, engine) = opened;
        host.Run(60, null);
        // The UI is drawn by the same code in both loops, so neither draws it.
        overlays = new List<Action>(host.Renderer.OverlayPasses);
        host.Renderer.OverlayPasses.Clear();

        var module = RenderingModule.Instance;
        var cams = module.SortedCameras();
        var cam = cams[cams.Count - 1];
        view = cam.worldToCameraMatrix;
        proj = cam.projectionMatrix;
        background = DesktopRenderer.ToRl(cam.backgroundColor);
        Light? sun = null;
        foreach (var l in module.lights)
        {
            if (l.type == LightType.Directional && l.sceneObject.activeInHierarchy)
            {
                sun = l;
                break;
            }
        }
        if (sun == null)
        {
            throw new InvalidOperationException("stage 5 has no sun");
        }
        int size = ShadowQualities.MapSize(host.Renderer.ShadowQuality);
        shadow = RawGl.LoadShadow(size);
        // The light's box as the renderer places it: round the point the camera looks at, texel-snapped.
        float half = MathF.Max(1f, sun.shadowDistance);
        var dir = sun.transform.forward;
        var centre = cam.transform.position + cam.transform.forward * MathF.Min(half, cam.farClipPlane * 0.5f);
        float back = half * 4f;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(sun.transform.rotation) * Matrix4x4.CreateTranslation(centre - dir * back), out lightView);
        float texel = 2f * half / size;
        lightView.M41 = MathF.Round(lightView.M41 / texel) * texel;
        lightView.M42 = MathF.Round(lightView.M42 / texel) * texel;
        lightProj = Kiln.Camera.Orthographic(half, 1f, 0.1f, back * 2f);

        depth = GpuResources.GetShader("Depth");
        material = RL.LoadMaterialDefault();
        var prepared = new List<GpuResources.ShaderEntry>();
        foreach (var mr in module.meshRenderers)
        {
            if (!mr.sceneObject.activeInHierarchy || (cam.cullingMask & (1 << mr.sceneObject.layer)) == 0)
            {
                continue;
            }
            string name = mr.sharedMaterial?.shader ?? Kiln.Shader.Lit;
            var s = GpuResources.GetShader(name);
            if (!prepared.Contains(s))
            {
                Prepare(s, sun, name == Kiln.Shader.Unlit, size);
                prepared.Add(s);
            }
            var mesh = GpuResources.GetMesh(mr.mesh, out var offset);
            items.Add(new Item(mesh, Matrix4x4.Transpose(offset * mr.transform.localToWorldMatrix), DesktopRenderer.ToRl(mr.sharedMaterial?.color ?? Kiln.Color.White), s, mr.receiveShadows, mr.castShadows));
        }
        return true;
    }

    private void Prepare(GpuResources.ShaderEntry s, Light sun, bool unlit, int size)
    {
        var amb = RenderSettings.AmbientLight;
        SetVec3(s, "lightDir", sun.transform.forward);
        SetVec3(s, "lightColor", unlit ? Vector3.Zero : new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity);
        SetVec3(s, "ambient", unlit ? Vector3.One : new Vector3(amb.r, amb.g, amb.b));
        SetFloat(s, "shadowStrength", Math.Clamp(sun.shadowStrength, 0f, 1f));
        SetFloat(s, "shadowBias", sun.shadowBias);
        SetFloat(s, "shadowTexel", 1f / size);
        SetInt(s, "flatShading", 1);
        SetInt(s, "unlit", unlit ? 1 : 0);
        SetInt(s, "pointCount", 0);
        SetInt(s, "shadowMap", 10);
        int loc = s.Location("lightVP");
        if (loc >= 0)
        {
            RL.SetShaderValueMatrix(s.shader, loc, Matrix4x4.Transpose(lightView * lightProj));
        }
    }

    private static void SetVec3(GpuResources.ShaderEntry s, string name, Vector3 v)
    {
        int loc = s.Location(name);
        if (loc >= 0)
        {
            RL.SetShaderValue(s.shader, loc, &v, ShaderUniformDataType.Vec3);
        }
    }

    private static void SetFloat(GpuResources.ShaderEntry s, string name, float v)
    {
        int loc = s.Location(name);
        if (loc >= 0)
        {
            RL.SetShaderValue(s.shader, loc, &v, ShaderUniformDataType.Float);
        }
    }

    private static void SetInt(GpuResources.ShaderEntry s, string name, int v)
    {
        int loc = s.Location(name);
        if (loc >= 0)
        {
            RL.SetShaderValue(s.shader, loc, &v, ShaderUniformDataType.Int);
        }
    }


    /// <summary>One frame of the raw loop: the shadow map, then the lit meshes, presented.</summary>
    public void RawRaylib() => RawFrame(null);

    /// <summary>A frame of each loop written to PNGs, to see that both draw the same stage.</summary>
    public void Capture(string rawPath, string kilnPath)
    {
        RawFrame(rawPath);
        host.Renderer.CapturePath = kilnPath;
        host.Renderer.OnDraw();
    }

    private void RawFrame(string? capture)
    {
        RL.BeginDrawing();
        RL.BeginTextureMode(shadow);
        RL.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
        var savedP = Rlgl.GetMatrixProjection();
        var savedM = Rlgl.GetMatrixModelview();
        RawGl.LoadMatrices(lightView, lightProj, bothSides: true);
        material.Shader = depth.shader;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Casts)
            {
                RL.DrawMesh(items[i].Mesh, material, items[i].Model);
            }
        }
        RL.EndTextureMode();
        RL.ClearBackground(background);
        RawGl.LoadMatrices(view, proj, bothSides: true);
        Rlgl.ActiveTextureSlot(10);
        Rlgl.EnableTexture(shadow.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
        int receives = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            int r = it.Receives ? 1 : 0;
            if (r != receives)
            {
                SetInt(it.Shader, "receiveShadows", r);
                receives = r;
            }
            material.Shader = it.Shader.shader;
            material.Maps[0].Color = it.Color;
            RL.DrawMesh(it.Mesh, material, it.Model);
        }
        Rlgl.SetMatrixProjection(savedP);
        Rlgl.SetMatrixModelView(savedM);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (capture != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen();
            RL.ExportImage(img, capture);
            RL.UnloadImage(img);
        }
        RL.EndDrawing();
    }


    private GlRecording? recording;

    /// <summary>
    /// Writes down Kiln's next frame, call by call (<see cref="GlRecording"/>), for <see cref="Replay"/>; with
    /// <paramref name="kilnPath"/> and <paramref name="replayPath"/>, a frame of each is written there. Returns
    /// what the frame drew that the recording does not hold (null: nothing) and how many mesh draws it has.
    /// </summary>
    public (string? Missing, int MeshDraws) Record(string? kilnPath = null, string? replayPath = null)
    {
        recording = new GlRecording();
        DesktopRenderer.Recording = recording;
        try
        {
            host.Renderer.CapturePath = kilnPath;
            host.Renderer.OnDraw();
        }
        finally
        {
            DesktopRenderer.Recording = null;
        }
        if (replayPath != null)
        {
            ReplayFrame(replayPath);
        }
        return (recording.Missing, recording.MeshDraws);
    }

    /// <summary>One frame of the recorded calls played back, presented, nothing else.</summary>
    public void Replay() => ReplayFrame(null);

    private void ReplayFrame(string? capture)
    {
        RL.BeginDrawing();
        recording!.Play();
        if (capture != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen();
            RL.ExportImage(img, capture);
            RL.UnloadImage(img);
        }
        RL.EndDrawing();
    }

    /// <summary>One frame of Kiln's renderer over the live scene (the game does not step).</summary>
    public void KilnRenderer() => host.Renderer.OnDraw();

    /// <summary>The stage taken away at once and one frame drawn: how many merged meshes are still on the GPU before and after.</summary>
    public (int Before, int After) RemoveStage()
    {
        host.Renderer.MergeStill = true;
        host.Renderer.OnDraw();
        int before = host.Renderer.MergedMeshesOnGpu;
        if (EngineObject.FindObjectOfType<StageData>() is { } stage)
        {
            EngineObject.DestroyImmediate(stage.sceneObject);
        }
        host.Renderer.OnDraw();
        return (before, host.Renderer.MergedMeshesOnGpu);
    }

    /// <summary>A frame of Kiln's renderer with the board's still pieces merged, or drawn one by one.</summary>
    public void KilnRenderer(bool merged)
    {
        host.Renderer.MergeStill = merged;
        host.Renderer.OnDraw();
    }

    public void Cleanup()
    {
        host.Renderer.OverlayPasses.AddRange(overlays);
        Rlgl.UnloadFramebuffer(shadow.Id);
        Rlgl.UnloadTexture(shadow.Depth.Id);
        engine.Shutdown();
        host.Close();
    }
}
