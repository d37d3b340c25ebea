/*
 * Builds a capsule as one indexed mesh: vertices are laid out row by row from top pole to bottom
 * pole, then the index loop joins neighbouring rows by relying on that same layout. Uploading
 * comes last and needs a live graphics context; the returned mesh still holds its native arrays.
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
        // Half the straight section: radius 0.5 and height 2 give 0.5. A height below twice the
        // radius gives 0, a plain sphere.
        float half = MathF.Max(0f, height * 0.5f - radius);
        // The equator is stored twice, once per hemisphere; the gap between the copies forms the
        // cylinder wall.
        int rows = 2 * (hemiRings + 1);
        // The extra column repeats the first position so u can end at 1 rather than wrap to 0.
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
            // With hemiRings 4, rows 4 and 5 both get k = 4, the equator.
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
                mesh.TexCoords[v * 2 + 1] = (float)row / (rows - 1);
                v++;
            }
        }
        int idx = 0;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int c = 0; c < segments; c++)
            {
                // Indices are 16-bit, so rows * cols must not exceed 65536. Triangles wind
                // counter-clockwise seen from outside.
                ushort a = (ushort)(row * cols + c);
                ushort b = (ushort)(a + cols);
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
}
