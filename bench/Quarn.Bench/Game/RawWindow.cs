/*
 * Replays a recorded stage scene through plain raylib calls and reports the process's peak memory.
 * Run opens the window first, because shaders, meshes, fonts and textures all need its GL context,
 * then turns the scene's float arrays into matrices, colours and draw items before the loop
 * starts. Each frame makes three passes in a fixed order: casters into the shadow map, every item
 * to the screen with that map bound, then textures and text in 2D. Both 3D passes share one
 * material whose shader is swapped between them. Uniforms that hold for the whole run are set once
 * by SetUniforms, leaving only the shadow flag and colour to change per item.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using Kiln.Raylib;
using Quarn.Bench.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Bench.Game;

/// <summary>
/// `--raw-window SCENE [PNG]`: what a bare raylib program costs showing the same stage as the game, without our engine:
/// a 540x960 window, the scene written by <see cref="StageScene"/> (the same meshes at the same places in the same
/// colours, the same lit and depth shaders, a depth-only shadow map of the same size, the fonts the HUD loaded at
/// the same sizes with a line of text each, textures of the same sizes), 300 frames; prints its peak RSS as one JSON
/// line, to set beside the game's (with PNG, its last frame is written there, to see that it shows the stage). The runtime is the same .NET, so what differs is what our engine and game add.
/// </summary>
public static unsafe class RawWindow
{
    private const int DefaultFrames = 300;

    /// <summary>
    /// Returns 2 without reading the scene when there is no display, otherwise 0. The capture is
    /// taken on the last frame, so zero frames would write no picture.
    /// </summary>
    public static int Run(string scenePath, string? capture = null, int frames = DefaultFrames)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 2;
        }
        var scene = StageScene.Read(scenePath);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        RL.InitWindow(540, 960, "raw raylib window");
        RL.SetTargetFPS(0);

        var lit = RL.LoadShaderFromMemory(BuiltinShaders.LitVertex, BuiltinShaders.LitFragment);
        var depth = RL.LoadShaderFromMemory(BuiltinShaders.DepthVertex, BuiltinShaders.DepthFragment);
        var material = RL.LoadMaterialDefault();
        var shadow = RawGl.LoadShadow(scene.ShadowSize);
        var meshes = new Dictionary<int, (Mesh Mesh, Matrix4x4 Offset)>();
        var items = new List<(Mesh Mesh, Matrix4x4 Model, Color Color, bool Casts, bool Receives)>();
        foreach (var it in scene.Items)
        {
            // Items of the same kind share one mesh and its offset, so a thousand cubes still
            // fetch a single mesh.
            if (!meshes.TryGetValue(it.Kind, out var m))
            {
                var mesh = GpuResources.GetMesh((Kiln.PrimitiveMesh)it.Kind, out var offset);
                meshes[it.Kind] = m = (mesh, offset);
            }
            // The offset applies before the item's own placement. System.Numerics keeps
            // translation in the bottom row, while raylib expects it in the last column, hence the
            // transpose: a move of 3 along x goes from M41 to M14.
            items.Add((m.Mesh, Matrix4x4.Transpose(m.Offset * StageScene.Matrix(it.Model)), ToColor(it.Color), it.Casts, it.Receives));
        }
        var view = StageScene.Matrix(scene.View);
        var proj = StageScene.Matrix(scene.Projection);
        var dir = new Vector3(scene.LightDirection[0], scene.LightDirection[1], scene.LightDirection[2]);
        // The light looks at the world origin from twice the shadow distance. At a distance of 20
        // the eye is 40 away and the box is 40 by 40 with its far plane at 80, so the origin lies
        // midway in depth. A nearly vertical light takes Z as up, since a Y up vector parallel to
        // the view would give a degenerate matrix.
        var lightView = Matrix4x4.CreateLookAt(-dir * scene.ShadowDistance * 2f, Vector3.Zero, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var lightProj = Matrix4x4.CreateOrthographic(scene.ShadowDistance * 2f, scene.ShadowDistance * 2f, 0.1f, scene.ShadowDistance * 4f);
        SetUniforms(lit, scene, lightView * lightProj);

        var fonts = new List<Font>();
        var codepoints = Latin1();
        string? face = Kiln.Raylib.UI.UiFonts.RegularPath;
        foreach (var f in scene.Fonts)
        {
            // Each entry is a pixel size and a bold flag. If the regular path doesn't contain this
            // file name, the replacement changes nothing and bold entries load the regular face.
            string? path = f[1] == 1 && face != null ? face.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf", StringComparison.Ordinal) : face;
            var font = path == null ? RL.GetFontDefault() : RL.LoadFontEx(path, f[0], codepoints, codepoints.Length);
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts.Add(font);
        }
        var textures = new List<Texture2D>();
        foreach (var t in scene.Textures)
        {
            var img = RL.GenImageColor(t[0], t[1], Color.White);
            textures.Add(RL.LoadTextureFromImage(img));
            RL.UnloadImage(img);
        }
        var background = ToColor(scene.Background);

        for (int frame = 0; frame < frames; frame++)
        {
            RL.BeginDrawing();
            // Kept so that the 2D pass can return to the window's own projection and view after
            // the 3D passes load theirs.
            var screenProjection = Rlgl.GetMatrixProjection();
            var screenView = Rlgl.GetMatrixModelview();
            RL.BeginTextureMode(shadow);
            RL.ClearBackground(Color.White);
            RawGl.LoadMatrices(lightView, lightProj, bothSides: false);
            material.Shader = depth;
            foreach (var it in items)
            {
                if (it.Casts)
                {
                    RL.DrawMesh(it.Mesh, material, it.Model);
                }
            }
            RL.EndTextureMode();
            RL.ClearBackground(background);
            RawGl.LoadMatrices(view, proj, bothSides: false);
            // Slot 10 is the one the shadowMap sampler is given in SetUniforms; the two must
            // agree. Slot 0 is made active again so that later texture binds don't replace the
            // shadow map.
            Rlgl.ActiveTextureSlot(10);
            Rlgl.EnableTexture(shadow.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
            material.Shader = lit;
            foreach (var it in items)
            {
                SetInt(lit, "receiveShadows", it.Receives ? 1 : 0);
                material.Maps[0].Color = it.Color;
                RL.DrawMesh(it.Mesh, material, it.Model);
            }
            // Batched geometry is drawn with the matrices current at the flush, so it goes out
            // before they are restored.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(screenProjection);
            Rlgl.SetMatrixModelView(screenView);
            // Otherwise the stage's depth values could hide the overlay.
            Rlgl.DisableDepthTest();
            RL.BeginMode2D(new Camera2D { Zoom = 1f });
            for (int i = 0; i < textures.Count; i++)
            {
                RL.DrawTexture(textures[i], 20 + i * 8, 120 + i * 8, new Color(255, 255, 255, 128));
            }
            float y = 20;
            foreach (var font in fonts)
            {
                RL.DrawTextEx(font, "Stage 5  Lives 5  Coins 0123", new Vector2(20, y), font.BaseSize, 0, Color.White);
                y += font.BaseSize + 4;
            }
            RL.EndMode2D();
            if (capture != null && frame == frames - 1)
            {
                // Raylib batches 2D drawing, so it must reach the framebuffer before the pixels
                // are read back, and that must happen before EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var shot = RL.LoadImageFromScreen();
                RL.ExportImage(shot, capture);
                RL.UnloadImage(shot);
            }
            RL.EndDrawing();
        }
        // The peak covers the whole process life, so a run with a capture also counts the
        // screenshot's memory.
        double peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        RL.CloseWindow();
        Console.WriteLine(FormattableString.Invariant($"{{\"peakMemoryMB\":{peak:0.0}}}"));
        return 0;
    }


    private static void SetUniforms(Shader s, StageScene scene, Matrix4x4 lightViewProj)
    {
        SetVec3(s, "lightDir", scene.LightDirection);
        SetVec3(s, "lightColor", scene.LightColor);
        SetVec3(s, "ambient", scene.Ambient);
        SetFloat(s, "shadowStrength", 1f);
        SetFloat(s, "shadowBias", 0.002f);
        SetFloat(s, "shadowTexel", 1f / scene.ShadowSize);
        SetInt(s, "flatShading", 1);
        SetInt(s, "unlit", 0);
        SetInt(s, "pointCount", 0);
        SetInt(s, "shadowMap", 10);
        int loc = RL.GetShaderLocation(s, "lightVP");
        // The location is -1 when the shader lacks the uniform or its compiler dropped it as
        // unused; the setters below skip that case too.
        if (loc >= 0)
        {
            RL.SetShaderValueMatrix(s, loc, Matrix4x4.Transpose(lightViewProj));
        }
    }

    private static void SetVec3(Shader s, string name, float[] v)
    {
        int loc = RL.GetShaderLocation(s, name);
        if (loc >= 0)
        {
            var x = new Vector3(v[0], v[1], v[2]);
            RL.SetShaderValue(s, loc, &x, ShaderUniformDataType.Vec3);
        }
    }

    private static void SetFloat(Shader s, string name, float v)
    {
        int loc = RL.GetShaderLocation(s, name);
        if (loc >= 0)
        {
            RL.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
        }
    }

    private static void SetInt(Shader s, string name, int v)
    {
        int loc = RL.GetShaderLocation(s, name);
        if (loc >= 0)
        {
            RL.SetShaderValue(s, loc, &v, ShaderUniformDataType.Int);
        }
    }


    /// <summary>
    /// Needs four channels. Values out of range are clamped and fractions cut off: 0.5 gives 127,
    /// 1.2 gives 255.
    /// </summary>
    private static Color ToColor(float[] c) =>
        new((byte)Math.Clamp(c[0] * 255f, 0f, 255f), (byte)Math.Clamp(c[1] * 255f, 0f, 255f), (byte)Math.Clamp(c[2] * 255f, 0f, 255f), (byte)Math.Clamp(c[3] * 255f, 0f, 255f));

    /// <summary>
    /// The glyphs to load: 95 from 32 to 126, 96 from 160 to 255, skipping the control codes
    /// between, and six dashes, quotes and an ellipsis, 197 in all.
    /// </summary>
    private static int[] Latin1()
    {
        var list = new List<int>(230);
        for (int c = 32; c <= 255; c++)
        {
            if (c is < 127 or >= 160)
            {
                list.Add(c);
            }
        }
        list.AddRange(new[] { 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2026 });
        return list.ToArray();
    }
}
