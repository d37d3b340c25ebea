using System;
using System.Collections.Generic;

namespace Kiln;

/// <summary>
/// Turns a mesh that gives every triangle three corners of its own into one whose triangles share their corners:
/// a corner equal, bit for bit, in position, normal and texture coordinate to an earlier one becomes that one. The
/// triangles stay the same and in the same order, so what is drawn is the very same, while each corner is shaded
/// once rather than once for each triangle that meets there. A triangle with two corners at one place (as where a
/// sphere's rows meet at its poles) covers no pixel and is left out.
/// </summary>
public static class MeshWeld
{
    /// <summary>
    /// The weld of <paramref name="vertexCount"/> corners (three floats each of <paramref name="positions"/> and
    /// <paramref name="normals"/>, two of <paramref name="texCoords"/>; every three corners a triangle):
    /// <paramref name="firstOfVertex"/> gets, for each kept vertex, the corner it was first seen as, and the
    /// result is the index list of the kept triangles. Null when the kept vertices would not fit 16-bit indices.
    /// </summary>
    public static ushort[]? Weld(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<float> texCoords, int vertexCount, List<int> firstOfVertex)
    {
        firstOfVertex.Clear();
        var map = new Dictionary<Corner, ushort>(vertexCount);
        var remap = new ushort[vertexCount];
        for (int k = 0; k < vertexCount; k++)
        {
            var corner = new Corner(
                Bits(positions[k * 3]), Bits(positions[k * 3 + 1]), Bits(positions[k * 3 + 2]),
                Bits(normals[k * 3]), Bits(normals[k * 3 + 1]), Bits(normals[k * 3 + 2]),
                Bits(texCoords[k * 2]), Bits(texCoords[k * 2 + 1]));
            if (!map.TryGetValue(corner, out ushort index))
            {
                if (firstOfVertex.Count > ushort.MaxValue)
                {
                    return null;
                }
                index = (ushort)firstOfVertex.Count;
                firstOfVertex.Add(k);
                map[corner] = index;
            }
            remap[k] = index;
        }
        var indices = new List<ushort>(vertexCount);
        for (int t = 0; t + 2 < vertexCount; t += 3)
        {
            if (Same(positions, t, t + 1) || Same(positions, t + 1, t + 2) || Same(positions, t, t + 2))
            {
                continue;
            }
            indices.Add(remap[t]);
            indices.Add(remap[t + 1]);
            indices.Add(remap[t + 2]);
        }
        return indices.ToArray();
    }

    private static bool Same(ReadOnlySpan<float> p, int a, int b) =>
        p[a * 3] == p[b * 3] && p[a * 3 + 1] == p[b * 3 + 1] && p[a * 3 + 2] == p[b * 3 + 2];

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    private readonly record struct Corner(uint Px, uint Py, uint Pz, uint Nx, uint Ny, uint Nz, uint U, uint V);
}
