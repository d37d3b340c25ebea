using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln.Physics;

namespace Kiln;

/// <summary>
/// What the passes of a frame know of the enabled mesh renderers before they gather their draws: each renderer's
/// bounding sphere in the world, kept while its placement (<see cref="Transform"/>'s pose version) and mesh stay the
/// same, and one sphere round each group of renderers that move together: those under one rigid body (an enemy's
/// eight meshes, the body's), each other renderer alone. A pass tests the groups first (<see cref="TestView"/>,
/// <see cref="TestCasters"/>) and looks at a renderer only when its group's sphere touches what the pass can show,
/// so an enemy beside the board costs a pass one test, not eight, and none of its renderers' matrices.
/// <para>
/// A group's sphere holds every member's, so a group left out holds no renderer the pass would have drawn: which
/// renderers go together changes how much is tested, never what is drawn. Groups are made again whenever the list of
/// renderers changes (one enabled, disabled, destroyed, or the list written to); a renderer keeps the rigid body it
/// was found under while it stays in the list, so one reparented meanwhile stays in its group, whose sphere then
/// reaches it wherever it went. Nothing is allocated once the arrays have grown.
/// </para>
/// </summary>
public sealed class MeshCullGroups
{
    private Entry[] entries = Array.Empty<Entry>();
    private Entry[] previous = Array.Empty<Entry>();
    private int count;
    private Group[] groups = Array.Empty<Group>();
    private int groupCount;
    private int[] members = Array.Empty<int>();
    // Each renderer's group, and each group's verdict in the last test: what the gathers read, kept apart and small.
    private int[] groupOf = Array.Empty<int>();
    private bool[] passed = Array.Empty<bool>();
    private readonly Dictionary<Transform, int> groupOfBody = new();
    private IMeshShapes? measuredWith;

    /// <summary>How many renderers the last <see cref="Refresh"/> saw.</summary>
    public int Count => count;

    /// <summary>How many groups they form.</summary>
    public int GroupCount => groupCount;

    /// <summary>How many times the groups were made again (the tests read it).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>How many renderers' spheres the last refresh worked out again (the tests read it).</summary>
    public int Measured { get; private set; }

    /// <summary>
    /// Brings the spheres up to date with <paramref name="renderers"/>, the list the passes will gather from, in its
    /// order: groups made again if the list changed, then every renderer whose placement or mesh changed measured
    /// again and its group's sphere with it.
    /// </summary>
    public void Refresh(List<MeshRenderer> renderers, IMeshShapes shapes)
    {
        if (!SameList(renderers))
        {
            Rebuild(renderers);
        }
        if (!ReferenceEquals(shapes, measuredWith))
        {
            // Other meshes' sizes: nothing measured before holds.
            measuredWith = shapes;
            for (int i = 0; i < count; i++)
            {
                entries[i].measured = false;
            }
        }
        int measured = 0;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            var mr = e.renderer!;
            // The transform it was measured by, unless that one went (its object made it a rect transform, or was destroyed).
            var t = e.transform;
            if (e.measured && !t!.destroyed && e.pose == t.poseVersion && e.mesh == mr.mesh)
            {
                continue;
            }
            var so = mr.owner;
            if (so == null)
            {
                // Destroyed and taken off its object: nothing of it is drawn, its group keeps the sphere it had.
                continue;
            }
            t = so.transform;
            var world = t.localToWorldMatrix;
            e.centre = world.Translation;
            e.radius = ViewVolume.WorldRadius(world, shapes.Radius(mr.mesh));
            e.pose = t.poseVersion;
            e.mesh = mr.mesh;
            e.transform = t;
            e.measured = true;
            groups[e.group].dirty = true;
            measured++;
        }
        Measured = measured;
        for (int g = 0; g < groupCount; g++)
        {
            ref var group = ref groups[g];
            if (group.dirty)
            {
                group.dirty = false;
                Enclose(ref group);
            }
        }
    }

    /// <summary>Marks the groups whose sphere touches <paramref name="view"/>, for <see cref="Passed"/>.</summary>
    public void TestView(in ViewVolume view)
    {
        for (int g = 0; g < groupCount; g++)
        {
            ref var group = ref groups[g];
            passed[g] = view.Touches(group.centre, group.radius);
        }
    }

    /// <summary>Marks the groups inside the light's box whose shadow, swept along <paramref name="sweep"/>, could fall into <paramref name="view"/>.</summary>
    public void TestCasters(in ViewVolume lightBox, in ViewVolume view, Vector3 sweep)
    {
        for (int g = 0; g < groupCount; g++)
        {
            ref var group = ref groups[g];
            passed[g] = lightBox.Touches(group.centre, group.radius) && view.TouchesSwept(group.centre, group.radius, sweep);
        }
    }

    /// <summary>Whether the renderer at <paramref name="index"/> of the list may be seen by the last test's pass (its group's sphere touched it).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Passed(int index) => (uint)index >= (uint)count || passed[groupOf[index]];

    /// <summary>The sphere round the group of the renderer at <paramref name="index"/> (the tests read it).</summary>
    public (Vector3 Centre, float Radius) GroupSphere(int index)
    {
        ref var g = ref groups[entries[index].group];
        return (g.centre, g.radius);
    }

    /// <summary>Whether the renderers at <paramref name="a"/> and <paramref name="b"/> are in one group (the tests read it).</summary>
    public bool SameGroup(int a, int b) => entries[a].group == entries[b].group;

    private bool SameList(List<MeshRenderer> renderers)
    {
        if (renderers.Count != count)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(entries[i].renderer, renderers[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The list changed: each renderer takes its entry (what was measured of it is kept when it was there before) in the
    /// list's order, and the groups are made again, one per rigid body above some renderer and one for each other renderer.
    /// </summary>
    private void Rebuild(List<MeshRenderer> renderers)
    {
        Rebuilds++;
        (previous, entries) = (entries, previous);
        int before = count;
        count = renderers.Count;
        if (entries.Length < count)
        {
            entries = new Entry[Math.Max(count, entries.Length * 2)];
        }
        if (groups.Length < count)
        {
            groups = new Group[Math.Max(count, groups.Length * 2)];
            members = new int[groups.Length];
            groupOf = new int[groups.Length];
            passed = new bool[groups.Length];
        }
        groupOfBody.Clear();
        groupCount = 0;
        for (int i = 0; i < count; i++)
        {
            var mr = renderers[i];
            int k = mr.cullIndex;
            ref var e = ref entries[i];
            if ((uint)k < (uint)before && ReferenceEquals(previous[k].renderer, mr))
            {
                e = previous[k];
            }
            else
            {
                e = new Entry { renderer = mr, body = BodyAbove(mr) };
            }
            mr.cullIndex = i;
            int g;
            var body = e.body;
            if (body == null)
            {
                g = groupCount++;
                groups[g] = default;
            }
            else if (!groupOfBody.TryGetValue(body, out g))
            {
                g = groupCount++;
                groups[g] = default;
                groupOfBody.Add(body, g);
            }
            e.group = g;
            groupOf[i] = g;
            groups[g].size++;
            groups[g].dirty = true;
        }
        // Each group's members, in list order, laid out one group after another.
        int start = 0;
        for (int g = 0; g < groupCount; g++)
        {
            groups[g].start = start;
            start += groups[g].size;
            groups[g].size = 0;
        }
        for (int i = 0; i < count; i++)
        {
            ref var group = ref groups[entries[i].group];
            members[group.start + group.size++] = i;
        }
        // The old entries hold renderers no more: a gone renderer is not kept alive by them.
        Array.Clear(previous, 0, before);
        groupOfBody.Clear();
    }

    /// <summary>The nearest transform at or above the renderer's object that carries a rigid body: what moves it as one piece with others.</summary>
    private static Transform? BodyAbove(MeshRenderer mr)
    {
        if (mr.owner == null)
        {
            return null;
        }
        for (var t = mr.owner.transform; t != null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<RigidBody>() != null)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The sphere round the members' spheres: centred in the box that holds them, a hair over so rounding never leaves one out.</summary>
    private void Enclose(ref Group group)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        for (int m = 0; m < group.size; m++)
        {
            ref var e = ref entries[members[group.start + m]];
            if (!e.measured)
            {
                continue;
            }
            any = true;
            var r = new Vector3(e.radius);
            min = Vector3.Min(min, e.centre - r);
            max = Vector3.Max(max, e.centre + r);
        }
        if (!any)
        {
            // Nothing measured (all destroyed): the pass has nothing of it to draw either way.
            group.centre = Vector3.Zero;
            group.radius = float.PositiveInfinity;
            return;
        }
        var centre = (min + max) * 0.5f;
        if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z))
        {
            // A placement gone to infinity or NaN: the members are tested one by one, as without groups.
            group.centre = Vector3.Zero;
            group.radius = float.PositiveInfinity;
            return;
        }
        float radius = 0f;
        for (int m = 0; m < group.size; m++)
        {
            ref var e = ref entries[members[group.start + m]];
            if (e.measured)
            {
                radius = MathF.Max(radius, Vector3.Distance(centre, e.centre) + e.radius);
            }
        }
        group.centre = centre;
        group.radius = float.IsFinite(radius) ? radius * 1.0001f + 1e-4f : float.PositiveInfinity;
    }

    private struct Entry
    {
        public MeshRenderer? renderer;
        public Transform? transform;

        /// <summary>The rigid body's transform it moves with, found when it first took an entry; null for a renderer on its own.</summary>
        public Transform? body;
        public Vector3 centre;
        public float radius;
        public int pose;
        public int group;
        public PrimitiveMesh mesh;
        public bool measured;
    }

    private struct Group
    {
        public Vector3 centre;
        public float radius;
        public int start;
        public int size;
        public bool dirty;
    }
}
