using System;
using System.Numerics;

namespace Kiln;

/// <summary>
/// One draw of a <see cref="MeshDrawList"/>: either several renderers with the same mesh and the same plain
/// material, drawn with one call, or one renderer drawn by itself (<see cref="single"/>).
/// </summary>
public sealed class MeshBatch
{
    public PrimitiveMesh mesh;

    /// <summary>The renderer drawn alone, for a material a batch cannot share (its own shader, textures, uniforms or see-through colour).</summary>
    public MeshRenderer? single;

    /// <summary>The built-in shader of a batch ("Lit" or "Unlit").</summary>
    public string shader = Shader.Lit;

    public Color color = Color.White;
    public bool receiveShadows;

    /// <summary>
    /// Whether faces turned away may be skipped: true only for a solid mesh (no plane or quad), opaque, not
    /// mirrored, whose far side the near side always hides; it halves what is rasterized without changing a pixel.
    /// </summary>
    public bool cullBackFaces;

    /// <summary>Which of the backend's versions of the mesh to draw: 0 the mesh itself, higher ones with fewer triangles (see <see cref="IMeshShapes.DetailError"/>).</summary>
    public int detail;

    /// <summary>Model matrices (row vectors, the mesh's offset applied), the first <see cref="count"/> used, in the renderers' order.</summary>
    public Matrix4x4[] models = new Matrix4x4[4];

    public int count;

    internal void Add(in Matrix4x4 model)
    {
        if (count == models.Length)
        {
            Array.Resize(ref models, count * 2);
        }
        models[count++] = model;
    }

    internal bool Matches(PrimitiveMesh kind, string shaderName, in Color c, bool shadows, bool cull, int level) =>
        single == null && mesh == kind && detail == level && receiveShadows == shadows && cullBackFaces == cull && color == c && string.Equals(shader, shaderName, StringComparison.Ordinal);
}
