using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln.Physics;

namespace Kiln;

/// <summary>
/// Combines the still pieces of a board (floor, walls, fixed obstacles) into a few meshes in world space, so each
/// is drawn with one call in the camera's pass and one in the shadow map's, and the draw list skips them.
/// <para>
/// A renderer joins once it is still: its plain material (<see cref="MeshDrawList.IsPlain"/>), its placement
/// (<see cref="Transform"/>'s pose version, which moves with any change to it or an ancestor), layer, activity,
/// mesh and shadow flags have all stayed the same for <see cref="SettleFrames"/> frames, no rigid body sits on it
/// or above it (the engine's mark of what physics or code moves), and its placement can be inverted. What never
/// stops moving (a spinner, a floating block, a rotating tooth) never joins. A member that changes in any of
/// those ways, or is disabled, deactivated or destroyed, leaves at the next refresh, before anything is drawn, so
/// it is drawn as it is now; its mesh is rebuilt without it (dropped when empty), and it must stay still twice as
/// long before it may join again.
/// </para>
/// <para>
/// A renderer under a rigid body (an enemy's parts, the body's) is decided once, when it comes into the list of
/// enabled renderers: it can never join, so while it stays in the list no refresh looks at it again, and a board
/// beside a thousand resting enemies costs a refresh only its own pieces. The list itself is compared by reference
/// each refresh; only when it changed (a renderer enabled, disabled or destroyed) is each renderer's record looked up.
/// </para>
/// <para>
/// Members of one mesh share the layer, built-in shader, shadow receiving and face culling; their colours ride on
/// the vertices, so a board of many colours is still one call. Meshes are capped at 65535 vertices (16-bit indices).
/// A refresh with nothing changed allocates nothing, and a rebuild reuses its arrays once they have grown.
/// </para>
/// <para>
/// What it saw of each renderer is kept here, in one growing table, not on the renderer: a renderer holds only its
/// slot, taken the first time a refresh sees it enabled, so the many renderers of stage templates that are never
/// drawn carry no record. A destroyed renderer's slot is emptied at the next refresh that finds the list changed,
/// before any newcomer takes one, so a board made again and again reuses the same slots and allocates nothing.
/// </para>
/// </summary>
public sealed class StaticMeshMerge
{
    /// <summary>How many frames a renderer must stay unchanged before it joins (half a second at 60 frames a second).</summary>
    public const int SettleFrames = 30;

    /// <summary>The most vertices one mesh holds: 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    private const int MaxSettle = SettleFrames << 6;

    private readonly List<MergedMesh> meshes = new();
    private readonly List<MergedMesh> spare = new();
    private readonly List<object> released = new();
    private readonly List<int> freeSlots = new();
    // The renderers the list held at the last refresh, and those of them no rigid body carries: the only ones compared.
    private MeshRenderer[] known = Array.Empty<MeshRenderer>();
    private int knownCount;
    private readonly List<MeshRenderer> candidates = new();
    private Watched[] watched = Array.Empty<Watched>();
    private int slotsUsed;
    private int stamp;

    /// <summary>The merged meshes, camera ones and shadow ones, in the order they were made.</summary>
    public IReadOnlyList<MergedMesh> Meshes => meshes;

    /// <summary>GPU copies of meshes dropped since the backend last emptied this list, for it to free.</summary>
    public List<object> Released => released;

    /// <summary>How many renderers each refresh compares with what it saw: the enabled ones no rigid body carries.</summary>
    public int Compared => candidates.Count;

    /// <summary>How many renderers it keeps a record of: those seen enabled and not destroyed since.</summary>
    public int Watching => slotsUsed - freeSlots.Count;

    /// <summary>
    /// Brings the meshes up to date with <paramref name="renderers"/> (the enabled ones) on frame
    /// <paramref name="frame"/>: members that changed or went leave, renderers still long enough join, and every
    /// mesh that lost or gained a member is rebuilt. Call it before each gathering of draws.
    /// </summary>
    public void Refresh(List<MeshRenderer> renderers, int frame, IMeshGeometry geometry)
    {
        if (!SameList(renderers))
        {
            Resync(renderers);
        }
        for (int i = 0; i < candidates.Count; i++)
        {
            var mr = candidates[i];
            ref var w = ref Slot(mr);
            if (!Unchanged(mr, ref w))
            {
                bool wasMember = mr.mergedIn != null;
                Leave(mr, ref w);
                Watch(mr, ref w, frame);
                if (wasMember)
                {
                    w.settle = Math.Min(w.settle * 2, MaxSettle);
                }
                continue;
            }
            if (mr.mergedIn != null || w.rejected || frame - w.stillSince < w.settle)
            {
                continue;
            }
            if (!Eligible(mr))
            {
                w.rejected = true;
                continue;
            }
            Join(mr, ref w, geometry);
        }
        for (int m = meshes.Count - 1; m >= 0; m--)
        {
            var mesh = meshes[m];
            if (!mesh.dirty)
            {
                continue;
            }
            mesh.dirty = false;
            if (mesh.members.Count == 0)
            {
                Drop(m);
            }
            else
            {
                Build(mesh, geometry);
            }
        }
    }

    /// <summary>Whether <paramref name="renderers"/> holds the renderers it held at the last refresh, in the same order.</summary>
    private bool SameList(List<MeshRenderer> renderers)
    {
        if (renderers.Count != knownCount)
        {
            return false;
        }
        for (int i = 0; i < knownCount; i++)
        {
            if (!ReferenceEquals(known[i], renderers[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The list changed (a renderer enabled, disabled or destroyed): destroyed renderers give up their slots first, so a
    /// board made in the frame the last one went takes the same slots; each renderer new to the list is decided once,
    /// whether a rigid body sits on it or above it (then it can never join and is not looked at again while it stays in
    /// the list); the others are the ones each refresh compares; members no longer in the list leave.
    /// </summary>
    private void Resync(List<MeshRenderer> renderers)
    {
        int before = stamp;
        stamp++;
        for (int s = 0; s < slotsUsed; s++)
        {
            if (watched[s].renderer is { destroyed: true } gone)
            {
                Leave(gone, ref watched[s]);
                Free(s);
            }
        }
        candidates.Clear();
        if (known.Length < renderers.Count)
        {
            known = new MeshRenderer[Math.Max(renderers.Count, known.Length * 2)];
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            ref var w = ref Slot(mr);
            if (w.seen != before || w.seen == 0 || w.enabledAs != mr.enabledTimes)
            {
                // New to the list (made, or enabled again): where it stands now decides.
                w.onBody = UnderBody(mr);
                w.enabledAs = mr.enabledTimes;
            }
            w.seen = stamp;
            known[i] = mr;
            if (!w.onBody)
            {
                candidates.Add(mr);
            }
        }
        Array.Clear(known, renderers.Count, Math.Max(0, knownCount - renderers.Count));
        knownCount = renderers.Count;
        for (int s = 0; s < slotsUsed; s++)
        {
            ref var w = ref watched[s];
            if (w.renderer is { } mr && w.seen != stamp)
            {
                // Not in the list any more: disabled or deactivated. What was seen of it is kept for when it comes back.
                Leave(mr, ref w);
            }
        }
    }

    /// <summary>Whether a rigid body sits on the renderer's object or above it: physics or code moves it, so it never joins.</summary>
    private static bool UnderBody(MeshRenderer mr)
    {
        if (mr.owner == null)
        {
            return false;
        }
        for (var t = mr.transform; t != null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<RigidBody>() != null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Lets every member go (the draw list draws them again) and hands every GPU copy back. With
    /// <paramref name="forget"/> false what was seen of them is kept, so still pieces join again at the next refresh.
    /// </summary>
    public void Clear(bool forget = true)
    {
        for (int m = meshes.Count - 1; m >= 0; m--)
        {
            var members = meshes[m].members;
            for (int k = members.Count - 1; k >= 0; k--)
            {
                var mr = members[k];
                mr.mergedIn = null;
                if (Owns(mr))
                {
                    watched[mr.watchSlot].caster = null;
                    if (forget)
                    {
                        Free(mr.watchSlot);
                    }
                }
            }
            members.Clear();
            Drop(m);
        }
    }

    /// <summary>Whether the renderer may be merged once still: a plain material, an invertible placement, no rigid body on it or above it.</summary>
    public static bool Eligible(MeshRenderer mr)
    {
        var so = mr.sceneObject;
        if (!so.activeInHierarchy || !MeshDrawList.IsPlain(mr.sharedMaterial))
        {
            return false;
        }
        float det = mr.transform.localToWorldMatrix.GetDeterminant();
        if (det == 0f || !float.IsFinite(det))
        {
            return false;
        }
        for (var t = mr.transform; t != null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<RigidBody>() != null)
            {
                return false;
            }
        }
        return true;
    }

    private static bool Unchanged(MeshRenderer mr, ref Watched w)
    {
        var so = mr.sceneObject;
        var mat = mr.sharedMaterial;
        return w.known && w.pose == mr.transform.poseVersion && w.layer == so.layer && w.active == so.activeInHierarchy
            && w.mesh == mr.mesh && w.cast == mr.castShadows && w.receive == mr.receiveShadows && ReferenceEquals(w.material, mat)
            && (mat == null || (mat.version == w.materialVersion && mat.color == w.color && ReferenceEquals(mat.shader, w.shader)
                && mat.floats.Count + mat.colors.Count + mat.textures.Count == w.properties));
    }

    private static void Watch(MeshRenderer mr, ref Watched w, int frame)
    {
        var so = mr.sceneObject;
        var mat = mr.sharedMaterial;
        if (!w.known)
        {
            w.settle = SettleFrames;
        }
        w.known = true;
        w.pose = mr.transform.poseVersion;
        w.layer = so.layer;
        w.active = so.activeInHierarchy;
        w.mesh = mr.mesh;
        w.cast = mr.castShadows;
        w.receive = mr.receiveShadows;
        w.material = mat;
        w.materialVersion = mat?.version ?? 0;
        w.color = mat?.color ?? Color.White;
        w.shader = mat?.shader;
        w.properties = mat == null ? 0 : mat.floats.Count + mat.colors.Count + mat.textures.Count;
        w.stillSince = frame;
        w.rejected = false;
    }

    /// <summary>The merged mesh that draws <paramref name="mr"/>'s shadow while it is a member here.</summary>
    internal MergedMesh? CasterOf(MeshRenderer mr) => Owns(mr) ? watched[mr.watchSlot].caster : null;

    private bool Owns(MeshRenderer mr) => (uint)mr.watchSlot < (uint)slotsUsed && ReferenceEquals(watched[mr.watchSlot].renderer, mr);

    /// <summary>The renderer's record, a fresh one in a free slot if it has none here yet.</summary>
    private ref Watched Slot(MeshRenderer mr)
    {
        if (Owns(mr))
        {
            return ref watched[mr.watchSlot];
        }
        int s;
        if (freeSlots.Count > 0)
        {
            s = freeSlots[^1];
            freeSlots.RemoveAt(freeSlots.Count - 1);
        }
        else
        {
            if (slotsUsed == watched.Length)
            {
                Array.Resize(ref watched, Math.Max(64, watched.Length * 2));
            }
            s = slotsUsed++;
        }
        watched[s] = new Watched { renderer = mr };
        mr.watchSlot = s;
        return ref watched[s];
    }

    /// <summary>Forgets the slot's renderer (it must hold no mesh here any more) and offers the slot to the next newcomer.</summary>
    private void Free(int s)
    {
        if (watched[s].renderer is { } mr && mr.watchSlot == s)
        {
            mr.watchSlot = -1;
        }
        watched[s] = default;
        freeSlots.Add(s);
    }

    private void Join(MeshRenderer mr, ref Watched w, IMeshGeometry geometry)
    {
        int vertices = geometry.Geometry(mr.mesh).VertexCount;
        if (vertices > MaxVertices)
        {
            w.rejected = true;
            return;
        }
        bool cull = MeshDrawList.IsSolid(mr.mesh);
        string shader = string.Equals(mr.sharedMaterial?.shader, Shader.Unlit, StringComparison.Ordinal) ? Shader.Unlit : Shader.Lit;
        int layer = mr.sceneObject.layer;
        w.vertices = vertices;
        mr.mergedIn = Find(false, layer, shader, mr.receiveShadows, cull, vertices);
        mr.mergedIn.members.Add(mr);
        mr.mergedIn.vertexBudget += vertices;
        mr.mergedIn.dirty = true;
        if (mr.castShadows)
        {
            var caster = Find(true, layer, shader, false, cull, vertices);
            w.caster = caster;
            caster.members.Add(mr);
            caster.vertexBudget += vertices;
            caster.dirty = true;
        }
    }

    private static void Leave(MeshRenderer mr, ref Watched w)
    {
        int vertices = w.vertices;
        if (mr.mergedIn is { } view)
        {
            view.members.Remove(mr);
            view.vertexBudget -= vertices;
            view.dirty = true;
            mr.mergedIn = null;
        }
        if (w.caster is { } caster)
        {
            caster.members.Remove(mr);
            caster.vertexBudget -= vertices;
            caster.dirty = true;
            w.caster = null;
        }
    }

    private MergedMesh Find(bool caster, int layer, string shader, bool receives, bool cull, int vertices)
    {
        for (int m = 0; m < meshes.Count; m++)
        {
            var mesh = meshes[m];
            if (mesh.Matches(caster, layer, shader, receives, cull) && mesh.vertexBudget + vertices <= MaxVertices)
            {
                return mesh;
            }
        }
        MergedMesh made;
        if (spare.Count > 0)
        {
            made = spare[^1];
            spare.RemoveAt(spare.Count - 1);
        }
        else
        {
            made = new MergedMesh();
        }
        made.owner = this;
        made.caster = caster;
        made.layer = layer;
        made.shader = shader;
        made.receiveShadows = receives;
        made.cullBackFaces = cull;
        made.vertexBudget = 0;
        made.vertexCount = 0;
        made.indexCount = 0;
        meshes.Add(made);
        return made;
    }

    private void Drop(int index)
    {
        var mesh = meshes[index];
        meshes.RemoveAt(index);
        if (mesh.gpu != null)
        {
            released.Add(mesh.gpu);
            mesh.gpu = null;
        }
        mesh.dirty = false;
        mesh.vertexBudget = 0;
        spare.Add(mesh);
    }

    /// <summary>Writes every member's vertices in world space: its mesh's offset and placement applied, normals by the inverse transpose, mirrored triangles turned round.</summary>
    internal void Build(MergedMesh mesh, IMeshGeometry geometry)
    {
        int vertices = 0;
        int indices = 0;
        var members = mesh.members;
        for (int k = 0; k < members.Count; k++)
        {
            var g = geometry.Geometry(members[k].mesh);
            vertices += g.VertexCount;
            indices += g.indices.Length;
        }
        Grow(ref mesh.positions, vertices * 3);
        Grow(ref mesh.indices, indices);
        if (!mesh.caster)
        {
            Grow(ref mesh.normals, vertices * 3);
            Grow(ref mesh.uvs, vertices * 2);
            Grow(ref mesh.colors, vertices * 4);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int v = 0;
        int ix = 0;
        for (int k = 0; k < members.Count; k++)
        {
            var mr = members[k];
            var g = geometry.Geometry(mr.mesh);
            if (Owns(mr))
            {
                watched[mr.watchSlot].vertices = g.VertexCount;
            }
            var model = geometry.Offset(mr.mesh) * mr.transform.localToWorldMatrix;
            Matrix4x4.Invert(model, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = model.GetDeterminant() < 0f;
            var c = mr.sharedMaterial?.color ?? Color.White;
            byte r = ToByte(c.r);
            byte gr = ToByte(c.g);
            byte b = ToByte(c.b);
            byte a = ToByte(c.a);
            for (int i = 0; i < g.VertexCount; i++)
            {
                var p = Vector3.Transform(g.positions[i], model);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                int o = (v + i) * 3;
                mesh.positions[o] = p.X;
                mesh.positions[o + 1] = p.Y;
                mesh.positions[o + 2] = p.Z;
                if (mesh.caster)
                {
                    continue;
                }
                var n = Vector3.TransformNormal(g.normals[i], normalMatrix);
                float len = n.Length();
                n = len > 0f ? n / len : n;
                mesh.normals[o] = n.X;
                mesh.normals[o + 1] = n.Y;
                mesh.normals[o + 2] = n.Z;
                mesh.uvs[(v + i) * 2] = g.uvs[i].X;
                mesh.uvs[(v + i) * 2 + 1] = g.uvs[i].Y;
                int co = (v + i) * 4;
                mesh.colors[co] = r;
                mesh.colors[co + 1] = gr;
                mesh.colors[co + 2] = b;
                mesh.colors[co + 3] = a;
            }
            var src = g.indices;
            for (int t = 0; t < src.Length; t += 3)
            {
                mesh.indices[ix++] = (ushort)(v + src[t]);
                mesh.indices[ix++] = (ushort)(v + src[mirrored ? t + 2 : t + 1]);
                mesh.indices[ix++] = (ushort)(v + src[mirrored ? t + 1 : t + 2]);
            }
            v += g.VertexCount;
        }
        mesh.vertexCount = vertices;
        mesh.indexCount = indices;
        mesh.vertexBudget = vertices;
        mesh.centre = (min + max) * 0.5f;
        float sq = 0f;
        for (int i = 0; i < vertices; i++)
        {
            var p = new Vector3(mesh.positions[i * 3], mesh.positions[i * 3 + 1], mesh.positions[i * 3 + 2]);
            sq = MathF.Max(sq, Vector3.DistanceSquared(p, mesh.centre));
        }
        // A hair over, as the built-in meshes' radii are, so a vertex on a plane is never culled by rounding.
        mesh.radius = MathF.Sqrt(sq) * 1.001f + 1e-4f;
        mesh.version++;
    }

    /// <summary>A colour channel as the backend rounds a material's colour for the GPU.</summary>
    public static byte ToByte(float channel) => (byte)Math.Clamp((int)(channel * 255f + 0.5f), 0, 255);

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            array = new T[Math.Max(length, array.Length * 2)];
        }
    }

    /// <summary>What the merge last saw of one renderer, in the renderer's slot, so watching it allocates nothing.</summary>
    internal struct Watched
    {
        /// <summary>Whose slot this is; null when the slot is free.</summary>
        public MeshRenderer? renderer;

        /// <summary>The shadow map mesh it is in while a member (its camera mesh is <see cref="MeshRenderer.mergedIn"/>).</summary>
        public MergedMesh? caster;

        public bool known;

        /// <summary>The refresh that last found it in the list of renderers (made again only when the list changed).</summary>
        public int seen;

        /// <summary>A rigid body sat on it or above it when it came into the list: it is not compared while it stays there.</summary>
        public bool onBody;

        /// <summary>The renderer's count of enablings when that was decided.</summary>
        public int enabledAs;
        public int pose;
        public int layer;
        public bool active;
        public PrimitiveMesh mesh;
        public bool cast;
        public bool receive;
        public Material? material;
        public int materialVersion;
        public Color color;
        public string? shader;
        public int properties;
        public int stillSince;
        public int settle;
        public bool rejected;

        /// <summary>The vertices it holds in its meshes while a member.</summary>
        public int vertices;
    }
}
