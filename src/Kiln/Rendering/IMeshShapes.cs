using System.Numerics;

namespace Kiln;

/// <summary>What the drawing backend knows of its built-in meshes: how far their vertices reach and how each is placed as a unit primitive.</summary>
public interface IMeshShapes
{
    /// <summary>How far the mesh's farthest vertex lies from its origin, <see cref="Offset"/> applied.</summary>
    float Radius(PrimitiveMesh mesh);

    /// <summary>The matrix that centres and sizes the backend's mesh as the unit primitive.</summary>
    Matrix4x4 Offset(PrimitiveMesh mesh);

    /// <summary>
    /// How far the mesh drawn with fewer triangles at <paramref name="level"/> (1, 2, ...; 0 is the mesh itself)
    /// may lie from the full one, as a fraction of <see cref="Radius"/>; infinity when there is no such level.
    /// </summary>
    float DetailError(PrimitiveMesh mesh, int level) => level == 0 ? 0f : float.PositiveInfinity;
}
