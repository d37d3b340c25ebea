using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// The board's still pieces, merged by <see cref="StaticMeshMerge"/>: uploaded when a merged mesh is (re)built,
/// drawn with one call each in the shadow map and the camera's pass, freed when it is dropped or the renderer goes.
/// </summary>
public sealed unsafe partial class DesktopRenderer
{
    private readonly StaticMeshMerge merge = new();

    // GPU copies freed are kept for the next stage's meshes, so merging a board allocates nothing after the first.
    private readonly List<GpuMerged> spareGpu = new();

    /// <summary>Mesh draw calls of the last frame (each instanced call and each merged mesh counts one), for the benches.</summary>
    internal int MeshDrawCalls { get; private set; }

    /// <summary>Triangles the last frame sent to the shadow map and to the cameras' pictures (merged meshes included), for the benches.</summary>
    internal (int Shadow, int Colour) Triangles => (shadowTriangles, colourTriangles);

    private int shadowTriangles;
    private int colourTriangles;
    private bool inShadowPass;

    private void CountTriangles(int triangles)
    {
        if (inShadowPass)
        {
            shadowTriangles += triangles;
        }
        else
        {
            colourTriangles += triangles;
        }
    }

    /// <summary>Merged meshes uploaded and not yet freed (the benches check that a stage's go with it).</summary>
    internal int MergedMeshesOnGpu { get; private set; }

    /// <summary>Whether still pieces are merged (on by default; the benches turn it off for before/after figures).</summary>
    internal bool MergeStill { get; set; } = true;

    /// <summary>The merged meshes as they stand (the benches and the tests read them).</summary>
    internal StaticMeshMerge Merge => merge;

    private sealed class GpuMerged
    {
        public Mesh mesh;
        public int version;
    }

    /// <summary>Brings the merged meshes up to date before a camera gathers its draws, so a piece that changed is drawn by itself at once.</summary>
    private void RefreshMerged(RenderingModule module)
    {
        if (!MergeStill)
        {
            // Kept in view, so turning it back on merges the same pieces at once.
            merge.Clear(forget: false);
            FreeReleased();
            return;
        }
        merge.Refresh(module.meshRenderers, Time.FrameCount, shapes);
        FreeReleased();
        var meshes = merge.Meshes;
        for (int m = 0; m < meshes.Count; m++)
        {
            var mesh = meshes[m];
            if (mesh.gpu is not GpuMerged g || g.version != mesh.version)
            {
                Upload(mesh);
            }
        }
    }

    private void FreeReleased()
    {
        var released = merge.Released;
        for (int i = 0; i < released.Count; i++)
        {
            var g = (GpuMerged)released[i];
            RL.UnloadMesh(g.mesh);
            g.mesh = default;
            spareGpu.Add(g);
            MergedMeshesOnGpu--;
        }
        released.Clear();
    }

    // raylib's UnloadMesh frees the CPU arrays as well as the buffers, so they are raylib's own allocations.
    private void Upload(MergedMesh merged)
    {
        var g = merged.gpu as GpuMerged;
        if (g != null)
        {
            RL.UnloadMesh(g.mesh);
        }
        else
        {
            if (spareGpu.Count > 0)
            {
                g = spareGpu[^1];
                spareGpu.RemoveAt(spareGpu.Count - 1);
            }
            else
            {
                g = new GpuMerged();
            }
            merged.gpu = g;
            MergedMeshesOnGpu++;
        }
        int n = merged.vertexCount;
        var mesh = new Mesh { VertexCount = n, TriangleCount = merged.indexCount / 3 };
        mesh.Vertices = Copy(merged.positions, n * 3);
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(merged.indexCount * sizeof(ushort)));
        new ReadOnlySpan<ushort>(merged.indices, 0, merged.indexCount).CopyTo(new Span<ushort>(mesh.Indices, merged.indexCount));
        if (!merged.caster)
        {
            mesh.Normals = Copy(merged.normals, n * 3);
            mesh.TexCoords = Copy(merged.uvs, n * 2);
            mesh.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
            new ReadOnlySpan<byte>(merged.colors, 0, n * 4).CopyTo(new Span<byte>(mesh.Colors, n * 4));
        }
        RL.UploadMesh(ref mesh, false);
        g.mesh = mesh;
        g.version = merged.version;
    }

    private static float* Copy(float[] source, int count)
    {
        var p = (float*)RL.MemAlloc((uint)(count * sizeof(float)));
        new ReadOnlySpan<float>(source, 0, count).CopyTo(new Span<float>(p, count));
        return p;
    }

    /// <summary>The merged shadow casters whose shadow could fall into view, one call each.</summary>
    private void DrawMergedCasters(in ViewVolume lightBox, in ViewVolume view, Vector3 sweep, GpuResources.ShaderEntry depth)
    {
        var meshes = merge.Meshes;
        for (int m = 0; m < meshes.Count; m++)
        {
            var mesh = meshes[m];
            if (!mesh.caster || mesh.gpu is not GpuMerged g || !lightBox.Touches(mesh.centre, mesh.radius) || !view.TouchesSwept(mesh.centre, mesh.radius, sweep))
            {
                continue;
            }
            drawMaterial.Shader = depth.shader;
            DrawMerged(g, mesh.cullBackFaces);
        }
    }

    /// <summary>The merged meshes of the layers the camera sees, in view, one call each, before the draw list's.</summary>
    private void DrawMergedView(Camera cam, in ViewVolume view)
    {
        var meshes = merge.Meshes;
        for (int m = 0; m < meshes.Count; m++)
        {
            var mesh = meshes[m];
            if (mesh.caster || (cam.cullingMask & (1 << mesh.layer)) == 0 || mesh.gpu is not GpuMerged g || !view.Touches(mesh.centre, mesh.radius))
            {
                continue;
            }
            var s = GpuResources.GetMergedShader(mesh.shader);
            if (!lightingSet.Contains(s))
            {
                SetLighting(s, mesh.shader == Kiln.Shader.Unlit);
                lightingSet.Add(s);
            }
            SetInt(s, "receiveShadows", mesh.receiveShadows && shadowsOn ? 1 : 0);
            drawMaterial.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
            drawMaterial.Maps[0].Texture = MainTexture(null);
            drawMaterial.Shader = s.shader;
            DrawMerged(g, mesh.cullBackFaces);
        }
    }

    private void DrawMerged(GpuMerged g, bool cullBackFaces)
    {
        // As in Draw: our world is left-handed, so a solid's outer faces wind clockwise on screen.
        if (cullBackFaces)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
        }
        RL.DrawMesh(g.mesh, drawMaterial, Matrix4x4.Identity);
        CountTriangles(g.mesh.TriangleCount);
        if (Recording != null)
        {
            Recording.Cull(cullBackFaces);
            Recording.Mesh(g.mesh, drawMaterial.Shader, drawMaterial.Maps[0].Color, drawMaterial.Maps[0].Texture, Matrix4x4.Identity);
        }
        MeshDrawCalls++;
    }

    /// <summary>Lets every merged piece go and frees the merged meshes' GPU copies.</summary>
    private void ReleaseMerged()
    {
        merge.Clear();
        FreeReleased();
    }
}
