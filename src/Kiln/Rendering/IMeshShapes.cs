using System.Numerics;

namespace Kiln;

/// <summary>What the drawing backend knows of its built-in meshes: how far their vertices reach and how each is placed as a unit primitive.</summary>
public interface IMeshShapes
{
    /// <summary>How far the mesh's farthest vertex lies from its origin, <see cref="Offset"/> applied.</summary>
    float Radius(PrimitiveMesh mesh);

    /// <summary>The matrix that centres and sizes the backend's mesh as the unit primitive.</summary>
    Matrix4x4 Offset(PrimitiveMesh mesh);
}
