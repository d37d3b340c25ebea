using System.Numerics;

namespace Kiln.Raylib;

/// <summary>The built-in meshes' bounds, offsets and vertices as <see cref="GpuResources"/> made them, for gathering and merging draws.</summary>
internal sealed class MeshShapes : IMeshGeometry
{
    public float Radius(PrimitiveMesh mesh) => GpuResources.GetMeshRadius(mesh);

    public float DetailError(PrimitiveMesh mesh, int level) => GpuResources.DetailError(mesh, level);

    public Matrix4x4 Offset(PrimitiveMesh mesh)
    {
        GpuResources.GetMesh(mesh, out var offset);
        return offset;
    }

    public MeshGeometry Geometry(PrimitiveMesh mesh) => GpuResources.GetGeometry(mesh);
}
