using System;
using System.Collections.Generic;
using System.Numerics;

namespace Kiln;

/// <summary>
/// Still mesh renderers of one draw state combined into one mesh in world space (see <see cref="StaticMeshMerge"/>):
/// for the camera, the renderers of one layer, built-in shader, shadow receiving and face culling, each vertex
/// carrying its renderer's colour; for the shadow map (<see cref="caster"/>), the casting ones by face culling alone,
/// positions only. The backend uploads it when <see cref="version"/> moves and draws it with one call.
/// </summary>
public sealed class MergedMesh
{
    /// <summary>A shadow map mesh: positions and triangles only, every layer.</summary>
    public bool caster;

    public int layer;

    /// <summary>The built-in shader ("Lit" or "Unlit").</summary>
    public string shader = Shader.Lit;

    public bool receiveShadows;

    /// <summary>Every member is a solid, its triangles wound outwards (a mirrored member's turned round), so faces turned away may be skipped.</summary>
    public bool cullBackFaces;

    /// <summary>The merge that made it (a member's shadow mesh is found through it).</summary>
    internal StaticMeshMerge? owner;

    /// <summary>The renderers it holds, in the order they joined; the draw list skips them.</summary>
    public readonly List<MeshRenderer> members = new();

    /// <summary>xyz per vertex, in world space.</summary>
    public float[] positions = Array.Empty<float>();

    /// <summary>xyz per vertex, in world space, unit length (empty for a caster).</summary>
    public float[] normals = Array.Empty<float>();

    /// <summary>uv per vertex (empty for a caster).</summary>
    public float[] uvs = Array.Empty<float>();

    /// <summary>rgba bytes per vertex: its renderer's colour as the backend rounds a material colour (empty for a caster).</summary>
    public byte[] colors = Array.Empty<byte>();

    public ushort[] indices = Array.Empty<ushort>();

    /// <summary>How many vertices and indices of the arrays are used (the arrays only grow, so a rebuild reuses them).</summary>
    public int vertexCount;

    public int indexCount;

    /// <summary>A sphere around every vertex, for culling the whole mesh against a view.</summary>
    public Vector3 centre;

    public float radius;

    /// <summary>Moves at every rebuild: the backend's copy is stale while its version differs.</summary>
    public int version;

    /// <summary>The backend's GPU copy, if it made one; handed back through <see cref="StaticMeshMerge.Released"/> when stale or dropped.</summary>
    public object? gpu;

    /// <summary>The vertices its members need, counted as they join and leave.</summary>
    internal int vertexBudget;

    internal bool dirty;

    internal bool Matches(bool casterMesh, int objectLayer, string shaderName, bool receives, bool cull) =>
        caster == casterMesh && cullBackFaces == cull
        && (caster || (layer == objectLayer && receiveShadows == receives && string.Equals(shader, shaderName, StringComparison.Ordinal)));
}
