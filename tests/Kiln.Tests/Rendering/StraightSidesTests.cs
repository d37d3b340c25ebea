using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Kiln.Tests.Rendering;

/// <summary>A cone's or a cylinder's side in one piece a face must be the very same solid: its outline, faces and winding.</summary>
public sealed class StraightSidesTests
{
    /// <summary>
    /// A solid of revolution along y made as a generator makes it: <paramref name="stacks"/> rows of
    /// <paramref name="slices"/> quads from the bottom ring (radius <paramref name="bottom"/>) to the top one (radius
    /// <paramref name="top"/>, 0 a tip; <paramref name="bulge"/> pushes the rows between outwards), the seam's column
    /// twice, a fan cap on each ring, triangles with two corners at one place left out, wound as <paramref name="wind"/> says.
    /// </summary>
    private static MeshGeometry Revolved(int slices, int stacks, float bottom, float top, float height, int wind = 1, float bulge = 0f)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        for (int r = 0; r <= stacks; r++)
        {
            float along = (float)r / stacks;
            float radius = bottom + (top - bottom) * along + bulge * MathF.Sin(MathF.PI * along);
            for (int c = 0; c <= slices; c++)
            {
                float turn = MathF.Tau * c / slices;
                p.Add(new Vector3(radius * MathF.Sin(turn), height * along, -radius * MathF.Cos(turn)));
                n.Add(Vector3.Normalize(new Vector3(MathF.Sin(turn), 0.3f, -MathF.Cos(turn))));
                uv.Add(new Vector2((float)c / slices, along));
            }
        }
        void Tri(int a, int b, int c)
        {
            if (p[a] == p[b] || p[b] == p[c] || p[a] == p[c])
            {
                return;
            }
            idx.Add((ushort)a);
            idx.Add((ushort)(wind > 0 ? b : c));
            idx.Add((ushort)(wind > 0 ? c : b));
        }
        for (int r = 0; r < stacks; r++)
        {
            for (int c = 0; c < slices; c++)
            {
                int a = r * (slices + 1) + c;
                int d = a + slices + 1;
                Tri(a, d, a + 1);
                Tri(a + 1, d, d + 1);
            }
        }
        foreach (var (ring, y, radius) in new[] { (0, 0f, bottom), (stacks, height, top) })
        {
            if (radius <= 0f)
            {
                continue;
            }
            int centre = p.Count;
            p.Add(new Vector3(0, y, 0));
            n.Add(new Vector3(0, y > 0 ? 1 : -1, 0));
            uv.Add(new Vector2(0.95f, 0.95f));
            for (int c = 0; c < slices; c++)
            {
                int a = ring * (slices + 1) + c;
                if (y > 0)
                {
                    Tri(centre, a + 1, a);
                }
                else
                {
                    Tri(centre, a, a + 1);
                }
            }
        }
        return new MeshGeometry(p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    // Six times the signed volume: its sign is the winding, its size the solid.
    private static double Volume(MeshGeometry m)
    {
        double v = 0;
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            v += Vector3.Dot(m.positions[m.indices[t]], Vector3.Cross(m.positions[m.indices[t + 1]], m.positions[m.indices[t + 2]]));
        }
        return v;
    }

    private static (Vector3 Min, Vector3 Max) Bounds(MeshGeometry m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var q in m.positions)
        {
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        return (min, max);
    }

    // How far a point lies from the nearest triangle's plane among the triangles whose projection it falls in.
    private static float Off(MeshGeometry m, Vector3 q)
    {
        float best = float.MaxValue;
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            Vector3 a = m.positions[m.indices[t]], b = m.positions[m.indices[t + 1]], c = m.positions[m.indices[t + 2]];
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var onPlane = q - normal * Vector3.Dot(q - a, normal);
            // Inside the triangle (with a hair's slack for the edges)?
            float ab = Vector3.Dot(Vector3.Cross(b - a, onPlane - a), normal);
            float bc = Vector3.Dot(Vector3.Cross(c - b, onPlane - b), normal);
            float ca = Vector3.Dot(Vector3.Cross(a - c, onPlane - c), normal);
            if (ab >= -1e-5f && bc >= -1e-5f && ca >= -1e-5f)
            {
                best = MathF.Min(best, MathF.Abs(Vector3.Dot(q - a, normal)));
            }
        }
        return best;
    }

    [Theory]
    [InlineData(24, 8, 0.5f, 0f, 1f, 1, 24)] // the hat's cone: a face a slice
    [InlineData(24, 8, 0.5f, 0f, 1f, -1, 24)] // wound the other way round
    [InlineData(24, 8, 0.5f, 0.5f, 2f, 1, 48)] // a cylinder: two triangles a slice
    [InlineData(7, 3, 1f, 0.4f, 0.5f, 1, 14)] // a cut-off cone with few slices
    public void Straight_sides_in_one_piece_are_the_same_solid_with_a_face_a_slice(int slices, int stacks, float bottom, float top, float height, int wind, int sideTriangles)
    {
        var source = Revolved(slices, stacks, bottom, top, height, wind);
        var straight = StraightSides.Collapse(source);

        Assert.NotNull(straight);
        int caps = slices * (top > 0f ? 2 : 1);
        Assert.Equal(sideTriangles + caps, straight!.indices.Length / 3);
        Assert.True(straight.indices.Length < source.indices.Length);
        var (min, max) = Bounds(source);
        var (min2, max2) = Bounds(straight);
        Assert.True(Vector3.Distance(min, min2) < 1e-6f && Vector3.Distance(max, max2) < 1e-6f);
        // The same solid, wound the same way: the same signed volume, every corner of the old one on the new one's
        // faces and every new face's middle on the old one's.
        Assert.Equal(Volume(source), Volume(straight), 4);
        foreach (var q in source.positions)
        {
            Assert.True(Off(straight, q) < 1e-5f, $"{q} is off the straight solid");
        }
        for (int t = 0; t < straight.indices.Length; t += 3)
        {
            var mid = (straight.positions[straight.indices[t]] + straight.positions[straight.indices[t + 1]] + straight.positions[straight.indices[t + 2]]) / 3f;
            Assert.True(Off(source, mid) < 1e-5f, $"{mid} is off the source");
        }
        // Normals point out of the side, as a shader turning its flat faces by them needs.
        for (int k = 0; k < straight.positions.Length; k++)
        {
            var q = straight.positions[k];
            if (MathF.Abs(straight.normals[k].Y) < 0.999f)
            {
                Assert.True(Vector3.Dot(straight.normals[k], new Vector3(q.X, 0, q.Z)) >= 0f);
            }
        }
    }

    [Fact]
    public void Sides_that_are_not_straight_or_a_solid_that_is_not_round_y_are_refused()
    {
        // Rows pushed outwards between the ends: in one piece the side would cut the bulge off.
        Assert.Null(StraightSides.Collapse(Revolved(24, 8, 0.5f, 0.5f, 2f, bulge: 0.1f)));
        // A sphere: its ends are points.
        Assert.Null(StraightSides.Collapse(Revolved(12, 8, 0f, 0f, 1f, bulge: 0.5f)));
    }
}
