using System;
using System.Collections.Generic;
using System.Numerics;

namespace Kiln;

/// <summary>
/// What one pass draws of the enabled mesh renderers, gathered afresh every pass so that a renderer hidden,
/// moved, recoloured or destroyed is drawn as it is now. Renderers that share a built-in mesh and a plain
/// material (a built-in shader and an opaque colour, nothing else) go into one batch, drawn with one
/// instanced call; any other renderer is drawn alone in its place. Batches keep the place of their first
/// renderer and their renderers' order. A batch of a solid mesh that nothing mirrors skips the faces turned away
/// (<see cref="MeshBatch.cullBackFaces"/>). Renderers a <see cref="StaticMeshMerge"/> holds are left out: their
/// merged mesh draws them. A pass first tests the groups of renderers that move together (<see cref="MeshCullGroups"/>)
/// and looks only at the renderers of those that touch what it can show. Nothing is allocated once the lists have
/// grown to the scene.
/// </summary>
public sealed class MeshDrawList
{
    /// <summary>The most levels of detail looked at below a mesh's own.</summary>
    public const int MaxDetail = 4;

    private readonly List<MeshBatch> batches = new();
    private int used;
    private List<MeshRenderer>? prepared;

    /// <summary>The renderers' spheres and the groups a pass tests before it looks at a renderer.</summary>
    public MeshCullGroups Groups { get; } = new();

    public int Count => used;

    public MeshBatch this[int index] => index < used ? batches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// The camera's draws: renderers on a layer it sees, active, whose bounds touch its view. With a
    /// <paramref name="scale"/>, a renderer is drawn with the fewest triangles that keep its outline within
    /// <paramref name="pixels"/> of the full mesh's on screen (<see cref="Detail"/>).
    /// </summary>
    public void GatherView(List<MeshRenderer> renderers, in ViewVolume view, int cullingMask, IMeshShapes shapes, in ScreenScale scale = default, float pixels = 0f)
    {
        Clear();
        PrepareIfNot(renderers, shapes);
        Groups.TestView(view);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (!Groups.Passed(i))
            {
                continue;
            }
            var mr = renderers[i];
            if ((cullingMask & (1 << mr.sceneObject.layer)) == 0 || !mr.sceneObject.activeInHierarchy || mr.mergedIn != null)
            {
                continue;
            }
            var world = mr.transform.localToWorldMatrix;
            if (!view.Touches(world.Translation, ViewVolume.WorldRadius(world, shapes.Radius(mr.mesh))))
            {
                continue;
            }
            var model = shapes.Offset(mr.mesh) * world;
            var mat = mr.sharedMaterial;
            if (!IsPlain(mat))
            {
                var alone = Next();
                alone.mesh = mr.mesh;
                alone.single = mr;
                alone.cullBackFaces = false;
                alone.Add(model);
                continue;
            }
            string shader = mat?.shader ?? Shader.Lit;
            var color = mat?.color ?? Color.White;
            int detail = 0;
            if (pixels > 0f && scale.PixelsPerMetre > 0f)
            {
                float radius = shapes.Radius(mr.mesh) * Stretch(world);
                detail = Detail(mr.mesh, radius, pixels * scale.MetresPerPixel(world.Translation, radius), shapes);
            }
            Find(mr.mesh, shader, color, mr.receiveShadows, IsSolid(mr.mesh) && world.GetDeterminant() > 0f, detail).Add(model);
        }
    }

    /// <summary>
    /// The shadow map's draws, one batch per mesh and level of detail whatever the material (depth has no colour):
    /// casters that are active, inside the light's box, and whose shadow, cast along <paramref name="sweep"/>, could
    /// fall into the camera's <paramref name="view"/>. A caster is drawn with the fewest triangles that keep its
    /// outline within <paramref name="tolerance"/> (metres) of the full mesh's (<see cref="Detail"/>): the map
    /// holds one depth per texel, so a quarter of a texel is a change no shadow shows.
    /// </summary>
    public void GatherCasters(List<MeshRenderer> renderers, in ViewVolume lightBox, in ViewVolume view, Vector3 sweep, IMeshShapes shapes, float tolerance = 0f)
    {
        Clear();
        PrepareIfNot(renderers, shapes);
        Groups.TestCasters(lightBox, view, sweep);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (!Groups.Passed(i))
            {
                continue;
            }
            var mr = renderers[i];
            if (!mr.castShadows || !mr.sceneObject.activeInHierarchy || mr.mergedIn != null)
            {
                continue;
            }
            var world = mr.transform.localToWorldMatrix;
            var centre = world.Translation;
            float radius = ViewVolume.WorldRadius(world, shapes.Radius(mr.mesh));
            if (!lightBox.Touches(centre, radius) || !view.TouchesSwept(centre, radius, sweep))
            {
                continue;
            }
            // Depth keeps the nearest surface, which for a solid is always a face turned to the light, see-through or not.
            int detail = tolerance > 0f ? Detail(mr.mesh, shapes.Radius(mr.mesh) * Stretch(world), tolerance, shapes) : 0;
            Find(mr.mesh, Shader.Lit, Color.White, false, IsSolid(mr.mesh) && world.GetDeterminant() > 0f, detail).Add(shapes.Offset(mr.mesh) * world);
        }
    }

    /// <summary>
    /// Brings <see cref="Groups"/> up to date with <paramref name="renderers"/> once for the passes that follow (the
    /// shadow map's and the camera's), until <see cref="EndPasses"/>: nothing may move, appear or go in between.
    /// A gather of a list not prepared so brings the groups up to date itself.
    /// </summary>
    public void Prepare(List<MeshRenderer> renderers, IMeshShapes shapes)
    {
        Groups.Refresh(renderers, shapes);
        prepared = renderers;
    }

    /// <summary>The passes <see cref="Prepare"/> was for are over: the next gather looks at the renderers afresh.</summary>
    public void EndPasses() => prepared = null;

    private void PrepareIfNot(List<MeshRenderer> renderers, IMeshShapes shapes)
    {
        if (!ReferenceEquals(prepared, renderers))
        {
            Groups.Refresh(renderers, shapes);
        }
    }

    /// <summary>
    /// The coarsest of the backend's versions of <paramref name="mesh"/> that lies within <paramref name="tolerance"/>
    /// of it at a bounding radius of <paramref name="radius"/> (world units); 0, the mesh itself, when none does.
    /// </summary>
    public static int Detail(PrimitiveMesh mesh, float radius, float tolerance, IMeshShapes shapes)
    {
        int level = 0;
        for (int next = 1; next <= MaxDetail && radius * shapes.DetailError(mesh, next) <= tolerance; next++)
        {
            level = next;
        }
        return level;
    }

    /// <summary>
    /// The most a placement lengthens anything (its largest singular value), or a little more: the square root of
    /// the largest row sum of the magnitudes of its axes' dot products. Exact for rotations and scales along an
    /// object's own axes, as most placements are; a shear between them only makes it larger.
    /// </summary>
    public static float Stretch(in Matrix4x4 world)
    {
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        float xy = MathF.Abs(Vector3.Dot(x, y));
        float xz = MathF.Abs(Vector3.Dot(x, z));
        float yz = MathF.Abs(Vector3.Dot(y, z));
        float most = MathF.Max(x.LengthSquared() + xy + xz, MathF.Max(xy + y.LengthSquared() + yz, xz + yz + z.LengthSquared()));
        return MathF.Sqrt(most);
    }

    /// <summary>Whether renderers with this material can be drawn together: only the colour and the built-in shader tell them apart.</summary>
    public static bool IsPlain(Material? mat) =>
        mat == null
        || ((string.Equals(mat.shader, Shader.Lit, StringComparison.Ordinal) || string.Equals(mat.shader, Shader.Unlit, StringComparison.Ordinal))
            && mat.floats.Count == 0 && mat.colors.Count == 0 && mat.textures.Count == 0 && mat.color.a >= 1f);

    /// <summary>The closed built-in meshes; a plane or a quad is one sheet, seen from both sides.</summary>
    public static bool IsSolid(PrimitiveMesh mesh) => mesh != PrimitiveMesh.Plane && mesh != PrimitiveMesh.Quad;

    private MeshBatch Find(PrimitiveMesh mesh, string shader, Color color, bool receiveShadows, bool cull, int detail)
    {
        for (int b = 0; b < used; b++)
        {
            if (batches[b].Matches(mesh, shader, color, receiveShadows, cull, detail))
            {
                return batches[b];
            }
        }
        var batch = Next();
        batch.mesh = mesh;
        batch.shader = shader;
        batch.color = color;
        batch.receiveShadows = receiveShadows;
        batch.cullBackFaces = cull;
        batch.detail = detail;
        return batch;
    }

    private MeshBatch Next()
    {
        if (used == batches.Count)
        {
            batches.Add(new MeshBatch());
        }
        var b = batches[used++];
        b.single = null;
        b.count = 0;
        b.detail = 0;
        return b;
    }

    // Renderers drawn alone are let go, so the list never keeps a destroyed object alive.
    private void Clear()
    {
        for (int b = 0; b < used; b++)
        {
            batches[b].single = null;
        }
        used = 0;
    }
}
