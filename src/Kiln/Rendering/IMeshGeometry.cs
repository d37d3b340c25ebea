using System;
using System.Numerics;

namespace Kiln;

/// <summary>The vertices of the drawing backend's built-in meshes, for merging a board's still pieces into one mesh.</summary>
public interface IMeshGeometry : IMeshShapes
{
    /// <summary>The mesh as the backend draws it, before <see cref="IMeshShapes.Offset"/>.</summary>
    MeshGeometry Geometry(PrimitiveMesh mesh);
}

/// <summary>One built-in mesh's vertices and triangles (three indices each, wound as the backend winds them).</summary>
public sealed class MeshGeometry
{
    public MeshGeometry(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length || indices.Length % 3 != 0)
        {
            throw new ArgumentException("a mesh needs a normal and a texture coordinate per vertex and three indices per triangle");
        }
        this.positions = positions;
        this.normals = normals;
        this.uvs = uvs;
        this.indices = indices;
    }

    public readonly Vector3[] positions;
    public readonly Vector3[] normals;
    public readonly Vector2[] uvs;
    public readonly ushort[] indices;

    public int VertexCount => positions.Length;
}
