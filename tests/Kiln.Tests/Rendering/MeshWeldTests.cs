using System.Collections.Generic;
using Xunit;

namespace Kiln.Tests.Rendering;

/// <summary>Sharing corners must draw the very same triangles: the same corners, in the same order and winding.</summary>
public sealed class MeshWeldTests
{
    // One corner: position, normal, texture coordinate.
    private readonly record struct V(float X, float Y, float Z, float Nx = 0, float Ny = 0, float Nz = -1, float U = 0, float W = 0);

    private static (float[] P, float[] N, float[] T) Arrays(V[] corners)
    {
        var p = new float[corners.Length * 3];
        var n = new float[corners.Length * 3];
        var t = new float[corners.Length * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            (p[i * 3], p[i * 3 + 1], p[i * 3 + 2]) = (corners[i].X, corners[i].Y, corners[i].Z);
            (n[i * 3], n[i * 3 + 1], n[i * 3 + 2]) = (corners[i].Nx, corners[i].Ny, corners[i].Nz);
            (t[i * 2], t[i * 2 + 1]) = (corners[i].U, corners[i].W);
        }
        return (p, n, t);
    }

    /// <summary>The triangles as drawn: each index's corner, looked up through the vertex it was first seen as.</summary>
    private static List<V> Drawn(V[] corners, ushort[] indices, List<int> first)
    {
        var drawn = new List<V>();
        foreach (var i in indices)
        {
            drawn.Add(corners[first[i]]);
        }
        return drawn;
    }

    private static ushort[] Weld(V[] corners, List<int> first)
    {
        var (p, n, t) = Arrays(corners);
        return MeshWeld.Weld(p, n, t, corners.Length, first)!;
    }

    [Fact]
    public void A_square_of_two_triangles_shares_its_diagonal_and_draws_the_same_corners_in_order()
    {
        var corners = new[]
        {
            new V(0, 0, 0), new V(1, 0, 0), new V(1, 1, 0),
            new V(0, 0, 0), new V(1, 1, 0), new V(0, 1, 0),
        };
        var first = new List<int>();
        var indices = Weld(corners, first);

        Assert.Equal(4, first.Count);
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3 }, indices);
        Assert.Equal(corners, Drawn(corners, indices, first));
    }

    [Fact]
    public void Corners_at_one_place_with_another_normal_or_texture_coordinate_stay_apart()
    {
        // A cube's edge: the same place on two faces, lit each by its own face.
        var corners = new[]
        {
            new V(0, 0, 0), new V(1, 0, 0), new V(1, 1, 0),
            new V(0, 0, 0, Nx: -1, Nz: 0), new V(1, 1, 0, U: 0.5f), new V(1, 0, 0),
        };
        var first = new List<int>();
        var indices = Weld(corners, first);

        Assert.Equal(5, first.Count);
        Assert.Equal(corners, Drawn(corners, indices, first));
    }

    [Fact]
    public void A_triangle_with_two_corners_at_one_place_is_left_out_and_the_rest_keep_their_order()
    {
        // The first row at a sphere's pole: two corners on the pole itself, with different texture coordinates.
        var corners = new[]
        {
            new V(0, 1, 0, U: 0), new V(0, 1, 0, U: 0.5f), new V(1, 0, 0),
            new V(0, 1, 0, U: 0.5f), new V(1, 0, 0), new V(0, 0, 1),
            new V(0, 0, 1), new V(1, 0, 0), new V(1, 0, 0, Ny: 1, Nz: 0),
        };
        var first = new List<int>();
        var indices = Weld(corners, first);

        Assert.Equal(3, indices.Length);
        Assert.Equal(corners[3..6], Drawn(corners, indices, first));
    }

    [Fact]
    public void More_corners_than_sixteen_bit_indices_reach_are_not_welded()
    {
        const int triangles = 65536 / 3 + 1;
        var corners = new V[triangles * 3];
        for (int i = 0; i < corners.Length; i++)
        {
            corners[i] = new V(i, i % 7, i % 3);
        }
        var (p, n, t) = Arrays(corners);

        Assert.Null(MeshWeld.Weld(p, n, t, corners.Length, new List<int>()));
        Assert.NotNull(MeshWeld.Weld(p, n, t, 65535, new List<int>()));
    }
}
