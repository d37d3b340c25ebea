using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

// The camera's meshes: the draw list's batches, each with its shader, material and face culling, one call each or instanced.
public sealed unsafe partial class DesktopRenderer
{
    internal const float ViewDetailPixels = 0.125f;

    // How far a shadow caster's outline may move, in shadow texels (see DrawShadowMap).
    internal const float ShadowDetailTexels = 1f;

    private readonly MeshDrawList drawList = new();
    private readonly MeshShapes shapes = new();
    private Matrix4x4[] transposed = new Matrix4x4[16];
    private readonly List<GpuResources.ShaderEntry> lightingSet = new();

    private void DrawMeshes(Camera cam, RenderingModule module, Matrix4x4 view)
    {
        lightingSet.Clear();
        var seen = new ViewVolume(view * cam.projectionMatrix);
        DrawMergedView(cam, seen);
        // A mesh may be drawn with fewer triangles where its outline moves by no more than an eighth of a pixel (not the
        // quarter a lone sphere could take: where a part only just comes out of another, as an enemy's cheek and eyes
        // do, the shape of what shows depends on both tessellations).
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
        CountTriangles(mesh.TriangleCount * batch.count);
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
}
