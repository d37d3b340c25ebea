using System;
using System.Collections.Generic;
using System.Numerics;

namespace Kiln;

/// <summary>
/// A cone or a cylinder standing along y with its side cut into rows of rings, as the backend's generators make
/// them, turned into the same solid with each side face in one piece: a cone's from its base ring to its tip, a
/// cylinder's from ring to ring. The rows between lie on the straight lines that join the ends, so every row's
/// pieces of one face lie in one plane: the faces, their edges and the outline are the same, and the flat shading
/// (one normal a face) the same, with a few triangles where there were many. The caps are kept as they are.
/// </summary>
public static class StraightSides
{
    /// <summary>
    /// The solid with straight side faces, wound as <paramref name="source"/>'s sides are; null when it is not a
    /// cone or a cylinder along y (its side's two end rings are not the same number of corners at the same turns,
    /// or a tip).
    /// </summary>
    public static MeshGeometry? Collapse(MeshGeometry source)
    {
        var p = source.positions;
        var idx = source.indices;
        float yMin = float.PositiveInfinity;
        float yMax = float.NegativeInfinity;
        for (int k = 0; k < p.Length; k++)
        {
            yMin = MathF.Min(yMin, p[k].Y);
            yMax = MathF.Max(yMax, p[k].Y);
        }
        float height = yMax - yMin;
        if (!(height > 0f))
        {
            return null;
        }
        float eps = height * 1e-4f;
        var bottom = new List<Vector3>();
        var top = new List<Vector3>();
        var caps = new List<int>();
        int wind = 0;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            float len = face.Length();
            if (len <= 0f)
            {
                continue;
            }
            if (MathF.Abs(face.Y) > 0.999f * len)
            {
                caps.Add(t);
                continue;
            }
            var mid = (a + b + c) / 3f;
            int sign = Vector3.Dot(face, new Vector3(mid.X, 0f, mid.Z)) > 0f ? 1 : -1;
            if (wind != 0 && sign != wind)
            {
                return null;
            }
            wind = sign;
            foreach (var v in new[] { a, b, c })
            {
                if (MathF.Abs(v.Y - yMin) <= eps)
                {
                    AddOnce(bottom, v, eps);
                }
                else if (MathF.Abs(v.Y - yMax) <= eps)
                {
                    AddOnce(top, v, eps);
                }
            }
        }
        if (wind == 0 || bottom.Count < 3)
        {
            return null;
        }
        bottom.Sort(ByTurn);
        top.Sort(ByTurn);
        bool tip = top.Count == 1 && new Vector2(top[0].X, top[0].Z).Length() <= eps;
        if (!tip && top.Count != bottom.Count)
        {
            return null;
        }
        if (!tip)
        {
            // The same turns in the same order, starting where the bottom ring starts (a corner at half a turn
            // may sort first in one ring and last in the other).
            int start = 0;
            for (int i = 1; i < top.Count; i++)
            {
                if (Apart(bottom[0], top[i]) < Apart(bottom[0], top[start]))
                {
                    start = i;
                }
            }
            var turned = new List<Vector3>(top.Count);
            for (int i = 0; i < top.Count; i++)
            {
                turned.Add(top[(start + i) % top.Count]);
            }
            top = turned;
            for (int i = 0; i < bottom.Count; i++)
            {
                if (Apart(bottom[i], top[i]) > 1e-3f)
                {
                    return null;
                }
            }
        }

        // Every corner between the ends must lie on the straight line from its column's bottom to its top.
        var between = new HashSet<int>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (caps.Contains(t))
            {
                continue;
            }
            for (int c = 0; c < 3; c++)
            {
                between.Add(idx[t + c]);
            }
        }
        foreach (int k in between)
        {
            var v = p[k];
            float along = (v.Y - yMin) / height;
            if (along <= 1e-4f || along >= 1f - 1e-4f)
            {
                continue;
            }
            int column = 0;
            for (int i = 1; i < bottom.Count; i++)
            {
                if (Apart(v, bottom[i]) < Apart(v, bottom[column]))
                {
                    column = i;
                }
            }
            var line = Vector3.Lerp(bottom[column], tip ? top[0] : top[column], along);
            if (Vector3.Distance(line, v) > eps * 10f)
            {
                return null;
            }
        }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        int n = bottom.Count;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            float u0 = (float)i / n;
            float u1 = (float)(i + 1) / n;
            if (tip)
            {
                Face(positions, normals, uvs, indices, wind, (bottom[i], new Vector2(u0, 0f)), (bottom[j], new Vector2(u1, 0f)), (top[0], new Vector2((u0 + u1) * 0.5f, 1f)));
            }
            else
            {
                Face(positions, normals, uvs, indices, wind, (bottom[i], new Vector2(u0, 0f)), (bottom[j], new Vector2(u1, 0f)), (top[j], new Vector2(u1, 1f)));
                Face(positions, normals, uvs, indices, wind, (bottom[i], new Vector2(u0, 0f)), (top[j], new Vector2(u1, 1f)), (top[i], new Vector2(u0, 1f)));
            }
        }
        // The caps as they were, corner for corner.
        var capVertex = new Dictionary<int, ushort>();
        foreach (int t in caps)
        {
            for (int c = 0; c < 3; c++)
            {
                int v = idx[t + c];
                if (!capVertex.TryGetValue(v, out ushort k))
                {
                    k = (ushort)positions.Count;
                    positions.Add(p[v]);
                    normals.Add(source.normals[v]);
                    uvs.Add(source.uvs[v]);
                    capVertex[v] = k;
                }
                indices.Add(k);
            }
        }
        if (positions.Count > ushort.MaxValue)
        {
            return null;
        }
        return new MeshGeometry(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }

    // One flat face: its own three corners, with its normal turned outwards, wound the way the source winds its sides.
    private static void Face(List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<ushort> indices, int wind, (Vector3 P, Vector2 Uv) a, (Vector3 P, Vector2 Uv) b, (Vector3 P, Vector2 Uv) c)
    {
        var face = Vector3.Cross(b.P - a.P, c.P - a.P);
        var mid = (a.P + b.P + c.P) / 3f;
        if ((Vector3.Dot(face, new Vector3(mid.X, 0f, mid.Z)) > 0f ? 1 : -1) != wind)
        {
            (b, c) = (c, b);
        }
        var normal = Vector3.Normalize(face);
        if (Vector3.Dot(normal, new Vector3(mid.X, 0f, mid.Z)) < 0f)
        {
            normal = -normal;
        }
        foreach (var (pos, uv) in new[] { a, b, c })
        {
            indices.Add((ushort)positions.Count);
            positions.Add(pos);
            normals.Add(normal);
            uvs.Add(uv);
        }
    }

    private static void AddOnce(List<Vector3> ring, Vector3 v, float eps)
    {
        for (int i = 0; i < ring.Count; i++)
        {
            if (Vector3.DistanceSquared(ring[i], v) <= eps * eps)
            {
                return;
            }
        }
        ring.Add(v);
    }

    private static float Turn(Vector3 v) => MathF.Atan2(v.Z, v.X);

    // How far apart two corners' turns about y are, the short way round.
    private static float Apart(Vector3 a, Vector3 b)
    {
        float d = MathF.Abs(Turn(a) - Turn(b));
        return MathF.Min(d, MathF.Tau - d);
    }

    private static int ByTurn(Vector3 a, Vector3 b) => Turn(a).CompareTo(Turn(b));
}
