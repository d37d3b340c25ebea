using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// The raylib calls of one frame's camera passes, written down as the renderer makes them (the shadow map, the
/// meshes with every uniform, texture, face-culling switch and matrix they were drawn with), to be played back
/// without the scene walk, the culling, the batching and the level of detail that chose them: what drawing the
/// same frame costs with our engine's decisions already made. The benchmarks set one on the renderer for a frame
/// (<see cref="DesktopRenderer.Recording"/>) and play it back beside the renderer. A sprite is played back by
/// making its quads again; particles, trails and cameras' textures are not written down: <see cref="Missing"/>
/// says whether the frame had any.
/// </summary>
internal sealed unsafe class GlRecording
{
    private const int CullFront = 0;
    private readonly List<Action> calls = new();
    private Raylib_cs.Material material;
    private bool materialReady;

    /// <summary>False when the frame drew something that is not written down (sprites, particles, trails).</summary>
    public bool Complete => Missing == null;

    /// <summary>What the frame drew that is not written down, or null.</summary>
    public string? Missing { get; private set; }

    internal void Skipped(string what) => Missing ??= what;

    /// <summary>Calls written down.</summary>
    public int Count => calls.Count;

    /// <summary>Mesh draw calls written down.</summary>
    public int MeshDraws { get; private set; }

    /// <summary>The calls again, in order, inside whatever frame the caller opened.</summary>
    public void Play()
    {
        if (!materialReady)
        {
            material = RL.LoadMaterialDefault();
            materialReady = true;
        }
        for (int i = 0; i < calls.Count; i++)
        {
            calls[i]();
        }
    }

    internal void Add(Action call) => calls.Add(call);

    /// <summary>A sprite's quads, made again from it as they were (its vertices are the GL work of drawing it).</summary>
    internal void Sprite(SpriteRenderer sr) => calls.Add(() => SpriteDrawing.Draw(sr));

    internal void Clear(Raylib_cs.Color c) => calls.Add(() => RL.ClearBackground(c));

    internal void Flush() => calls.Add(Rlgl.DrawRenderBatchActive);

    internal void View(int x, int y, int w, int h, bool scissor) => calls.Add(() =>
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        if (scissor)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
    });

    internal void Matrices(Matrix4x4 view, Matrix4x4 proj) => calls.Add(() => DesktopRenderer.Begin3DCore(view, proj));

    internal void Target(RenderTexture2D target, Raylib_cs.Color clear) => calls.Add(() =>
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(clear);
    });

    internal void Cull(bool cullBackFaces)
    {
        if (cullBackFaces)
        {
            calls.Add(static () =>
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFront);
            });
        }
        else
        {
            calls.Add(Rlgl.DisableBackfaceCulling);
        }
    }

    internal void Uniform(Raylib_cs.Shader shader, int loc, ReadOnlySpan<byte> value, ShaderUniformDataType type, int count)
    {
        var bytes = value.ToArray();
        calls.Add(() =>
        {
            fixed (byte* p = bytes)
            {
                RL.SetShaderValueV(shader, loc, p, type, count);
            }
        });
    }

    internal void UniformMatrix(Raylib_cs.Shader shader, int loc, Matrix4x4 m) => calls.Add(() => RL.SetShaderValueMatrix(shader, loc, m));

    internal void Texture(int slot, uint id) => calls.Add(() =>
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
        Rlgl.ActiveTextureSlot(0);
    });

    internal void Mesh(Mesh mesh, Raylib_cs.Shader shader, Raylib_cs.Color color, Raylib_cs.Texture2D texture, Matrix4x4 model)
    {
        MeshDraws++;
        calls.Add(() =>
        {
            material.Shader = shader;
            material.Maps[0].Color = color;
            material.Maps[0].Texture = texture;
            RL.DrawMesh(mesh, material, model);
        });
    }

    internal void Instanced(Mesh mesh, Raylib_cs.Shader shader, Raylib_cs.Color color, Raylib_cs.Texture2D texture, ReadOnlySpan<Matrix4x4> models, int attribute)
    {
        MeshDraws++;
        var copy = models.ToArray();
        calls.Add(() =>
        {
            material.Shader = shader;
            material.Maps[0].Color = color;
            material.Maps[0].Texture = texture;
            fixed (Matrix4x4* m = copy)
            {
                RL.DrawMeshInstanced(mesh, material, m, copy.Length);
            }
            Rlgl.EnableVertexArray(mesh.VaoId);
            for (uint k = 0; k < 4; k++)
            {
                Rlgl.SetVertexAttributeDivisor((uint)attribute + k, 0);
                Rlgl.DisableVertexAttribute((uint)attribute + k);
            }
            Rlgl.DisableVertexArray();
        });
    }
}
