/*
 * Sets up one window and one scene, then draws it in two ways that can be timed against each
 * other. Setup builds the cubes as scene objects, runs one engine frame, and copies out what the
 * raw loop needs: matrices, colours, and the mesh and shaders taken from GpuResources. RawRaylib
 * and KilnRenderer then each draw and present a whole frame in the same window. Setup must come
 * before either and Cleanup last, whether BenchmarkDotNet or the summary makes the calls.
 */
using System;
using System.IO;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Bench.Rendering;

/// <summary>
/// One drawn frame of 200 lit cubes with a shadow map: through Kiln's renderer, and through a raw raylib
/// loop doing the same passes with the same shaders. Needs a display (run under Xvfb).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public unsafe class DrawBenchmarks
{
    private const int Count = 200;
    private Engine engine = null!;
    private string root = "";
    /// <summary>
    /// Filled in Setup and read by the same index as colors: entry i of both belongs to cube i.
    /// </summary>
    private readonly Matrix4x4[] models = new Matrix4x4[Count];
    private readonly Raylib_cs.Color[] colors = new Raylib_cs.Color[Count];
    /// <summary>
    /// One material serves all raw draws; RawRaylib swaps its shader between the passes and its
    /// colour before each lit cube.
    /// </summary>
    private Raylib_cs.Material material;
    private Mesh cube;
    private RenderTexture2D shadow;
    private GpuResources.ShaderEntry lit = null!;
    private GpuResources.ShaderEntry depth = null!;
    private Matrix4x4 view;
    private Matrix4x4 proj;
    private Matrix4x4 lightView;
    private Matrix4x4 lightProj;

    [GlobalSetup]
    public void Setup()
    {
        // Checked before the temporary directory is made, so a run without a display leaves
        // nothing behind.
        if (!DesktopHost.HasDisplay())
        {
            throw new InvalidOperationException(DesktopHost.NoDisplayMessage);
        }
        root = Path.Combine(Path.GetTempPath(), "quarn-draw-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Content"));
        var host = new DesktopHost();
        host.Open(540, 960, "draw bench");
        // Takes off raylib's frame limit; with one set, EndDrawing would wait out the rest of the
        // frame and both loops would be timed on the wait.
        RL.SetTargetFPS(0);
        var (w, h, _) = DesktopHost.SurfaceSize();
        engine = new Engine(new EngineOptions { ContentRoot = Path.Combine(root, "Content"), Headless = false, ScreenWidth = w, ScreenHeight = h, LogToStderr = false });
        host.Attach(engine);

        var camObj = new SceneObject("camera");
        camObj.transform.position = new Vector3(0, 14, -16);
        camObj.transform.eulerAngles = new Vector3(40, 0, 0);
        var cam = camObj.AddComponent<Kiln.Camera>();
        var sun = new SceneObject("sun");
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();
        var shared = new Kiln.Material(Kiln.Shader.Lit, new Kiln.Color(0.9f, 0.5f, 0.4f));
        for (int i = 0; i < Count; i++)
        {
            var so = new SceneObject("cube" + i);
            // Lays out 20 columns by 10 rows centred on the origin. Cube 47 has column 7 and row 2
            // (integer division), so x is -2.5 and z is -2.5.
            so.transform.position = new Vector3(i % 20 - 9.5f, 0.5f, i / 20 - 4.5f);
            so.transform.eulerAngles = new Vector3(0, i * 7, 0);
            var mr = so.AddComponent<MeshRenderer>();
            // Even cubes share one material and each odd cube gets its own, so the engine has 101
            // materials to deal with though only two colours appear.
            mr.sharedMaterial = i % 2 == 0 ? shared : new Kiln.Material(Kiln.Shader.Lit, new Kiln.Color(0.4f, 0.6f, 0.9f));
            models[i] = so.transform.localToWorldMatrix;
            colors[i] = DesktopRenderer.ToRl(mr.sharedMaterial.color);
        }
        engine.Frame(1.0 / 60);

        // The raw loop: the same cube mesh, shaders and shadow target size, matrices computed once.
        cube = GpuResources.GetMesh(PrimitiveMesh.Cube, out _);
        lit = GpuResources.GetShader(Kiln.Shader.Lit);
        depth = GpuResources.GetShader("Depth");
        material = RL.LoadMaterialDefault();
        shadow = RawGl.LoadShadow(2048);
        view = cam.worldToCameraMatrix;
        proj = cam.projectionMatrix;
        var dir = sun.transform.forward;
        // The light's eye is 80 units back from a point 20 units ahead of the camera. With the far
        // plane at 160, that point lies about midway through the light's depth range.
        var eye = camObj.transform.position + camObj.transform.forward * 20f - dir * 80f;
        // Rotation then translation is the light's pose in row-vector order; its inverse takes
        // world positions into the light's space.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(sun.transform.rotation) * Matrix4x4.CreateTranslation(eye), out lightView);
        lightProj = Kiln.Camera.Orthographic(20f, 1f, 0.1f, 160f);
        SetVec3("lightDir", dir);
        SetVec3("lightColor", Vector3.One);
        SetVec3("ambient", new Vector3(0.55f, 0.58f, 0.66f));
        SetFloat("shadowStrength", 1f);
        SetFloat("shadowBias", 0.002f);
        // One texel of the shadow map in texture coordinates, so it must change together with the
        // size given to LoadShadow.
        SetFloat("shadowTexel", 1f / 2048);
        int one = 1;
        RL.SetShaderValue(lit.shader, lit.Location("flatShading"), &one, ShaderUniformDataType.Int);
        RL.SetShaderValue(lit.shader, lit.Location("receiveShadows"), &one, ShaderUniformDataType.Int);
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
        // hence the transpose here and in each DrawMesh call.
        RL.SetShaderValueMatrix(lit.shader, lit.Location("lightVP"), Matrix4x4.Transpose(lightView * lightProj));
    }


    private void SetVec3(string name, Vector3 v) => RL.SetShaderValue(lit.shader, lit.Location(name), &v, ShaderUniformDataType.Vec3);

    private void SetFloat(string name, float v) => RL.SetShaderValue(lit.shader, lit.Location(name), &v, ShaderUniformDataType.Float);

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        RL.BeginDrawing();
        RL.BeginTextureMode(shadow);
        // ClearBackground clears depth as well as colour, and the depth is what this target keeps:
        // without it the last frame's shadows would remain.
        RL.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
        RawGl.LoadMatrices(lightView, lightProj, bothSides: true);
        material.Shader = depth.shader;
        for (int i = 0; i < Count; i++)
        {
            RL.DrawMesh(cube, material, Matrix4x4.Transpose(models[i]));
        }
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        RL.ClearBackground(new Raylib_cs.Color(150, 200, 240, 255));
        // Read after EndTextureMode, so these are the window's own matrices and not the light's;
        // they go back before EndDrawing.
        var savedP = Rlgl.GetMatrixProjection();
        var savedM = Rlgl.GetMatrixModelview();
        RawGl.LoadMatrices(view, proj, bothSides: true);
        // The shadow map goes in slot 10, away from slot 0 where DrawMesh binds the material's own
        // texture. The active slot is GL state, so it is set back to 0 before the cubes are drawn.
        Rlgl.ActiveTextureSlot(10);
        Rlgl.EnableTexture(shadow.Depth.Id);
        int slot = 10;
        RL.SetShaderValue(lit.shader, lit.Location("shadowMap"), &slot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
        material.Shader = lit.shader;
        for (int i = 0; i < Count; i++)
        {
            material.Maps[0].Color = colors[i];
            RL.DrawMesh(cube, material, Matrix4x4.Transpose(models[i]));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedP);
        Rlgl.SetMatrixModelView(savedM);
        // LoadMatrices switched depth testing on.
        Rlgl.DisableDepthTest();
        RL.EndDrawing();
    }


    /// <summary>
    /// Times the whole engine frame, advanced by a sixtieth of a second, so anything else the
    /// engine does in a frame counts along with the drawing.
    /// </summary>
    [Benchmark]
    public void KilnRenderer() => engine.Frame(1.0 / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine shuts down while the window is still open, because CloseWindow takes the GL
        // context with it.
        engine.Shutdown();
        RL.CloseWindow();
        try
        {
            // An IOException here is swallowed, so a directory still in use is left behind instead
            // of failing the run.
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}
