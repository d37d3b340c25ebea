/*
 * Builds raylib meshes in native memory and uploads them to the GPU, so each returned mesh is
 * ready to draw. One method computes a capsule from its measurements, one copies managed geometry,
 * and one welds an unindexed mesh into an indexed one. All three follow the same path: set the
 * counts, allocate the arrays with raylib's own allocator, fill them, then call UploadMesh last,
 * because it sends what the arrays hold at that moment. Raylib's allocator matters because
 * UnloadMesh later frees these arrays with its matching free.
 */
using System;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>Meshes raylib has no generator for.</summary>
internal static unsafe class MeshBuilder
{
    /// <summary>A capsule along y, centred, <paramref name="height"/> tall end to end.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int hemiRings)
    {
        // Half the length of the straight wall: height 2 and radius 0.5 give 0.5, so the top pole
        // lies at 0.5 + 0.5 = 1. A height below twice the radius gives 0, and the shape becomes a
        // full sphere of that radius.
        float half = MathF.Max(0f, height * 0.5f - radius);
        // The equator has two rows, one for each hemisphere, and the band between them is the
        // straight wall.
        int rows = 2 * (hemiRings + 1);
        // One extra column repeats the first position with u = 1, so the texture closes at the
        // seam instead of running backwards across the last segment.
        int cols = segments + 1;
        int vcount = rows * cols;
        var mesh = new Mesh { VertexCount = vcount, TriangleCount = (rows - 1) * segments * 2 };
        mesh.Vertices = (float*)RL.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(vcount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        int v = 0;
        for (int row = 0; row < rows; row++)
        {
            bool upper = row <= hemiRings;
            // The lower half steps back one so that the equator angle repeats. With hemiRings 4
            // there are 10 rows: rows 4 and 5 both get k = 4, a quarter turn from the pole, and
            // row 9 gets k = 8, the bottom pole. Both hemiRings and segments are divisors here and
            // must be at least 1.
            int k = upper ? row : row - 1;
            float theta = MathF.PI * k / (2 * hemiRings);
            float y = MathF.Cos(theta);
            float s = MathF.Sin(theta);
            float off = upper ? half : -half;
            for (int c = 0; c < cols; c++)
            {
                float phi = MathF.Tau * c / segments;
                float nx = s * MathF.Cos(phi);
                float nz = s * MathF.Sin(phi);
                mesh.Vertices[v * 3] = nx * radius;
                mesh.Vertices[v * 3 + 1] = y * radius + off;
                mesh.Vertices[v * 3 + 2] = nz * radius;
                mesh.Normals[v * 3] = nx;
                mesh.Normals[v * 3 + 1] = y;
                mesh.Normals[v * 3 + 2] = nz;
                mesh.TexCoords[v * 2] = (float)c / segments;
                // v advances evenly by row, not by distance along the surface, so the wall takes
                // one row step however long it is.
                mesh.TexCoords[v * 2 + 1] = (float)row / (rows - 1);
                v++;
            }
        }
        int idx = 0;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int c = 0; c < segments; c++)
            {
                // Indices are 16-bit, so rows * cols must not exceed 65536 or they would wrap to
                // wrong vertices.
                ushort a = (ushort)(row * cols + c);
                ushort b = (ushort)(a + cols);
                // Row 0 is the top, so this order runs counter-clockwise seen from outside, which
                // raylib treats as the front face.
                mesh.Indices[idx++] = a;
                mesh.Indices[idx++] = (ushort)(a + 1);
                mesh.Indices[idx++] = b;
                mesh.Indices[idx++] = (ushort)(a + 1);
                mesh.Indices[idx++] = (ushort)(b + 1);
                mesh.Indices[idx++] = b;
            }
        }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A managed mesh uploaded as it stands.</summary>
    public static Mesh Upload(MeshGeometry geometry)
    {
        // The vertex count drives the copy, so positions, normals and uvs must each hold at least
        // this many entries.
        int n = geometry.VertexCount;
        var mesh = new Mesh { VertexCount = n, TriangleCount = geometry.indices.Length / 3 };
        mesh.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(geometry.indices.Length * sizeof(ushort)));
        for (int k = 0; k < n; k++)
        {
            var p = geometry.positions[k];
            var q = geometry.normals[k];
            mesh.Vertices[k * 3] = p.X;
            mesh.Vertices[k * 3 + 1] = p.Y;
            mesh.Vertices[k * 3 + 2] = p.Z;
            mesh.Normals[k * 3] = q.X;
            mesh.Normals[k * 3 + 1] = q.Y;
            mesh.Normals[k * 3 + 2] = q.Z;
            mesh.TexCoords[k * 2] = geometry.uvs[k].X;
            mesh.TexCoords[k * 2 + 1] = geometry.uvs[k].Y;
        }
        for (int k = 0; k < geometry.indices.Length; k++)
        {
            mesh.Indices[k] = geometry.indices[k];
        }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// The same triangles sharing their corners (see <see cref="MeshWeld"/>): raylib's sphere, cone, cylinder and
    /// torus come with three vertices of their own for every triangle. The source mesh is unloaded; a mesh that is
    /// indexed already, or too big for 16-bit indices, is returned as it is.
    /// </summary>
    public static Mesh Indexed(Mesh source)
    {
        // Welding reads all three arrays, so a mesh lacking one goes back untouched, still owned
        // by the caller.
        if (source.Indices != null || source.Vertices == null || source.Normals == null || source.TexCoords == null)
        {
            return source;
        }
        int n = source.VertexCount;
        var first = new System.Collections.Generic.List<int>();
        // The spans view the source's native memory without copying it. Afterwards first[i] is the
        // source vertex that supplies welded vertex i, and its count is the new vertex count.
        var indices = MeshWeld.Weld(new ReadOnlySpan<float>(source.Vertices, n * 3), new ReadOnlySpan<float>(source.Normals, n * 3), new ReadOnlySpan<float>(source.TexCoords, n * 2), n, first);
        if (indices == null)
        {
            return source;
        }
        int unique = first.Count;
        var mesh = new Mesh { VertexCount = unique, TriangleCount = indices.Length / 3 };
        mesh.Vertices = (float*)RL.MemAlloc((uint)(unique * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(unique * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(unique * 2 * sizeof(float)));
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < indices.Length; i++)
        {
            mesh.Indices[i] = indices[i];
        }
        for (int i = 0; i < unique; i++)
        {
            int k = first[i];
            for (int c = 0; c < 3; c++)
            {
                mesh.Vertices[i * 3 + c] = source.Vertices[k * 3 + c];
                mesh.Normals[i * 3 + c] = source.Normals[k * 3 + c];
            }
            mesh.TexCoords[i * 2] = source.TexCoords[k * 2];
            mesh.TexCoords[i * 2 + 1] = source.TexCoords[k * 2 + 1];
        }
        // The source can go only now, after the last read from its arrays. Callers must carry on
        // with the returned mesh, never the one they passed in.
        RL.UnloadMesh(source);
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }
}
