/*
 * Turns changes of activity and destruction in a scene tree into component callbacks.
 * PropagateActivation first settles the cached activity of the whole subtree, then passes each
 * changed object's components to Awaken or Disable. DestroyTree gathers a subtree and runs three
 * passes over it: disable, OnDestroy, then mark destroyed. Callbacks may re-enter this class, so
 * flags on the component are set before the callback they guard, and the shared per-thread lists
 * are used as stacks, each call owning only its own range.
 */
using System;
using System.Collections.Generic;

namespace Kiln;

/// <summary>Runs the activation, enabling and destruction callbacks in the engine's order.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// Created on first use with ??= because an initializer on a thread-static field runs for one
    /// thread only.
    /// </summary>
    [ThreadStatic] private static List<SceneObject>? scratch;
    [ThreadStatic] private static List<SceneObject>? dying;

    /// <summary>Brings a component to life on an active object: Awake once, then OnEnable if enabled.</summary>
    public static void Awaken(Component c)
    {
        if (!c.awoken)
        {
            // Set before the call, so an Awake that leads back here does not run a second time.
            c.awoken = true;
            Broadcast.One(c, static x => x.Awake(), "Awake");
        }
        // Checked after Awake, which may itself have destroyed the component or deactivated its
        // object.
        if (c.destroyed || c.owner == null || !c.owner.hierarchyActive)
        {
            return;
        }
        if (c.EnabledFlag && !c.enabledState)
        {
            Enable(c);
        }
    }

    public static void Enable(Component c)
    {
        if (c.enabledState)
        {
            return;
        }
        c.enabledState = true;
        Broadcast.One(c, static x => x.OnEnable(), "OnEnable");
        // OnEnable may have disabled or destroyed the component, so both are read again.
        // startQueued keeps a component that is switched off and on before its start from being
        // queued twice.
        if (!c.started && !c.startQueued && c.enabledState && !c.destroyed)
        {
            c.startQueued = true;
            Engine.Current.QueueStart(c);
        }
    }

    public static void Disable(Component c)
    {
        if (!c.enabledState)
        {
            return;
        }
        c.enabledState = false;
        Broadcast.One(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Updates the cached activity of <paramref name="root"/>'s subtree and runs the callbacks of every object whose activity changed.</summary>
    public static void PropagateActivation(SceneObject root, bool rootActive, bool destroying = false)
    {
        var list = scratch ??= new List<SceneObject>();
        // A nested call from a callback appends from here on and removes its range before
        // returning, so the indices start to end stay valid for this call.
        int start = list.Count;
        Collect(root, rootActive, list);
        int end = list.Count;
        try
        {
            var engine = Engine.Current;
            for (int i = start; i < end; i++)
            {
                var so = list[i];
                if (so.destroyed)
                {
                    continue;
                }
                // Reads the activity as it is now, not as collected: an earlier callback may have
                // flipped it. Repeats do no harm, since Awaken and Disable check the component's
                // own flags.
                if (so.hierarchyActive)
                {
                    // Copy: Awake may add components.
                    for (int k = 0; k < so.components.Count; k++)
                    {
                        var c = so.components[k];
                        if (!c.destroyed && so.hierarchyActive)
                        {
                            Awaken(c);
                        }
                    }
                }
                else
                {
                    for (int k = 0; k < so.components.Count; k++)
                    {
                        var c = so.components[k];
                        if (!c.destroyed)
                        {
                            Disable(c);
                        }
                        // Routines are stopped even when the component was already disabled,
                        // because Disable alone leaves them running.
                        if (c is Behaviour b)
                        {
                            engine.Routines.StopAll(b);
                        }
                    }
                }
            }
        }
        finally
        {
            list.RemoveRange(start, end - start);
        }
    }

    private static void Collect(SceneObject so, bool active, List<SceneObject> list)
    {
        bool now = active && so.activeSelf;
        // An unchanged object ends the descent, as its descendants depend on it. With a child
        // whose activeSelf is false under a parent being activated, now is false and equals the
        // cached value, so that whole branch is skipped.
        if (so.hierarchyActive == now)
        {
            return;
        }
        so.SetHierarchyActive(now);
        list.Add(so);
        var t = so.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            Collect(t.GetChild(i).sceneObject, now, list);
        }
    }

    /// <summary>OnDestroy for every component of the subtree, then marks it all destroyed.</summary>
    public static void DestroyTree(SceneObject root)
    {
        // One list for every destruction: an OnDestroy that destroys another tree gathers it past this one's end
        // and takes it off again before this one goes on.
        var all = dying ??= new List<SceneObject>();
        int start = all.Count;
        Gather(root, all);
        int end = all.Count;
        try
        {
            DestroyGathered(all, start, end);
        }
        finally
        {
            all.RemoveRange(start, all.Count - start);
        }
    }

    private static void DestroyGathered(List<SceneObject> all, int start, int end)
    {
        var engine = Engine.CurrentOrNull;
        // Every component is disabled before the first OnDestroy, so no OnDestroy in the subtree
        // meets a sibling or child still enabled.
        for (int i = start; i < end; i++)
        {
            var so = all[i];
            if (so.isAsset)
            {
                continue;
            }
            for (int k = 0; k < so.components.Count; k++)
            {
                var c = so.components[k];
                if (!c.destroyed)
                {
                    Disable(c);
                }
                if (c is Behaviour b)
                {
                    engine?.Routines.StopAll(b);
                }
            }
        }
        for (int i = start; i < end; i++)
        {
            var so = all[i];
            for (int k = 0; k < so.components.Count; k++)
            {
                DestroyComponent(so.components[k]);
            }
        }
        // Objects are marked only now, so each OnDestroy above ran before this pass marked any
        // object of the subtree.
        for (int i = start; i < end; i++)
        {
            var so = all[i];
            foreach (var c in so.components)
            {
                c.destroyed = true;
                engine?.NoteDestroyed(c);
            }
            so.MarkDestroyed();
            // Subscriptions bound to the object end with it, after every OnDestroy of the subtree has run.
            so.DisposeLifetime();
        }
    }

    private static void Gather(SceneObject so, List<SceneObject> all)
    {
        all.Add(so);
        var t = so.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            Gather(t.GetChild(i).sceneObject, all);
        }
    }

    public static void DestroyComponent(Component c)
    {
        if (c.destroyed)
        {
            return;
        }
        if (c.owner != null && !c.owner.isAsset)
        {
            Disable(c);
            if (c is Behaviour b)
            {
                Engine.CurrentOrNull?.Routines.StopAll(b);
            }
            // A component whose object was never active has had no Awake, and so gets no OnDestroy
            // either.
            if (c.awoken)
            {
                Broadcast.One(c, static x => x.OnDestroy(), "OnDestroy");
            }
        }
        // Set after the callbacks, so OnDisable and OnDestroy still see the component as not
        // destroyed.
        c.destroyed = true;
        Engine.CurrentOrNull?.NoteDestroyed(c);
        c.DisposeLifetime();
    }
}
