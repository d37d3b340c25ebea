using System;
using System.Collections.Generic;
using System.Numerics;

namespace Kiln;

/// <summary>Copies a template or a live hierarchy: objects, components and their serialized fields, references remapped.</summary>
internal static class Cloner
{
    // Contexts kept for reuse: a clone takes a free one and its caller gives it back with Reset. A clone made from
    // inside another (an Awake that instantiates, a template naming another) takes the next, so that nesting costs
    // no new maps once the deepest nesting has been seen.
    [ThreadStatic] private static List<CloneContext>? contexts;

    /// <summary>How many objects the current engine's copies have made so far (the desktop host gives the C heap's
    /// free memory back after a frame that set up a stage).</summary>
    private static readonly EngineValue<long> Made = new(0);

    /// <summary>Objects made by copies of templates and live objects in the current engine, so far.</summary>
    internal static long ObjectsMade => Made.Value;

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed)
        {
            throw new ArgumentException($"Cannot instantiate destroyed object \"{original.name}\"");
        }
        // A component stands for the whole object that carries it, so that object and its children
        // are copied too.
        SceneObject srcRoot = original switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be instantiated"),
        };
        var root = Clone(srcRoot, parent, asAsset: false, position, rotation, worldSpace, out var ctx);
        // For a component the result is its counterpart in the copy, which has to be looked up
        // before Reset gives the map back.
        T result = original is SceneObject ? (T)(EngineObject)root : ctx.Map(original)!;
        ctx.Reset();
        return result;
    }

    /// <summary>Clones <paramref name="srcRoot"/> under <paramref name="parent"/>; templates nest other templates this way with <paramref name="asAsset"/>.</summary>
    public static SceneObject Clone(SceneObject srcRoot, Transform? parent, bool asAsset, Vector3? position, Quaternion? rotation, bool worldSpace, out CloneContext ctx)
    {
        ctx = TakeContext();
        var pairs = ctx.pairs;
        try
        {
            var dstRoot = Build(srcRoot, null, asAsset, ctx, pairs);
            if (!asAsset)
            {
                Made.Value += pairs.Count;
            }
            foreach (var (s, d) in pairs)
            {
                for (int i = 0; i < s.components.Count; i++)
                {
                    var sc = s.components[i];
                    if (sc.destroyed)
                    {
                        continue;
                    }
                    var dc = (Component)ctx.map[sc];
                    dc.CloneFrom(sc, ctx);
                }
            }
            var t = dstRoot.transform;
            bool keepWorld = worldSpace || (parent == null && !srcRoot.isAsset);
            Vector3 wp = srcRoot.transform.position;
            Quaternion wr = srcRoot.transform.rotation;
            t.SetParentRaw(parent);
            if (position.HasValue || rotation.HasValue)
            {
                t.SetPositionAndRotation(position ?? wp, rotation ?? wr);
            }
            else if (keepWorld && !srcRoot.isAsset)
            {
                t.SetPositionAndRotation(wp, wr);
            }
            if (!asAsset)
            {
                bool parentActive = parent == null || parent.sceneObject.hierarchyActive;
                foreach (var (_, d) in pairs)
                {
                    var p = d.transform.parent;
                    bool pa = p == null ? true : p == parent ? parentActive : p.sceneObject.hierarchyActive;
                    d.SetHierarchyActive(pa && d.activeSelf);
                    d.constructing = false;
                }
                t.Touch();
                t.OnParentChanged();
                foreach (var (_, d) in pairs)
                {
                    if (!d.hierarchyActive || d.destroyed)
                    {
                        continue;
                    }
                    for (int k = 0; k < d.components.Count; k++)
                    {
                        var c = d.components[k];
                        if (!c.destroyed && d.hierarchyActive)
                        {
                            Lifecycle.Awaken(c);
                        }
                    }
                }
            }
            pairs.Clear();
            return dstRoot;
        }
        catch
        {
            ctx.Reset();
            throw;
        }
    }

    private static CloneContext TakeContext()
    {
        // A thread-static field starts out null on each thread, so the list is made at first use.
        var list = contexts ??= new List<CloneContext>(4);
        CloneContext? ctx = null;
        foreach (var c in list)
        {
            if (!c.inUse)
            {
                ctx = c;
                break;
            }
        }
        if (ctx == null)
        {
            ctx = new CloneContext();
            list.Add(ctx);
        }
        ctx.inUse = true;
        return ctx;
    }

    private static SceneObject Build(SceneObject src, Transform? dstParent, bool asAsset, CloneContext ctx, List<(SceneObject, SceneObject)> pairs)
    {
        bool rect = src.transform is UI.RectTransform;
        var dst = new SceneObject(src.name, asAsset, rect, deferCallbacks: !asAsset, componentCapacity: src.components.Count);
        if (!asAsset)
        {
            dst.SetHierarchyActive(false);
        }
        dst.SetActiveSelfRaw(src.activeSelf);
        dst.tag = src.tag;
        dst.layer = src.layer;
        ctx.map[src] = dst;
        ctx.map[src.transform] = dst.transform;
        pairs.Add((src, dst));
        // Index 0 is passed over because the new object already brings its transform, mapped
        // above.
        for (int i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.destroyed)
            {
                continue;
            }
            var dc = TypeRegistry.Create(sc.GetType());
            dst.AddClonedComponent(dc);
            ctx.map[sc] = dc;
        }
        if (dstParent != null)
        {
            dst.transform.SetParentRaw(dstParent);
        }
        var st = src.transform;
        if (st.childCount > 0)
        {
            // Room for every child at once instead of the list doubling its way up to them.
            dst.transform.ReserveChildren(st.childCount);
        }
        for (int i = 0; i < st.childCount; i++)
        {
            var child = st.GetChild(i).sceneObject;
            if (!child.destroyed)
            {
                Build(child, dst.transform, asAsset, ctx, pairs);
            }
        }
        return dst;
    }
}
