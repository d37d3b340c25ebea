/*
 * Finds trigger overlaps afresh on each update and reports only what changed since the last one.
 * Two dictionaries swap roles between updates, one holding the current pairs and the other those
 * of the update before. Pairs are keyed by attached objects, not colliders, so an object with
 * several colliders enters and exits once per partner. The differences go into lists first, and
 * handlers run only after the searching and comparing are done.
 */
using System.Collections.Generic;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Kiln.Physics;

/// <summary>
/// Which objects overlap which triggers after each step: every trigger's bounds are looked up in the world's tree,
/// overlapping shapes checked exactly, and the pairs compared with the step before. Objects are told of the pairs
/// that ended (OnTriggerExit) first, then of the new ones (OnTriggerEnter), both sides of each pair.
/// </summary>
internal sealed class TriggerOverlaps
{
    private Dictionary<PairKey, TriggerPair> pairs = new(32);
    private Dictionary<PairKey, TriggerPair> previous = new(32);
    private readonly List<TriggerPair> enters = new(16);
    private readonly List<TriggerPair> exits = new(16);
    private readonly List<IDynamicTreeProxy> hits = new(32);

    public void Update(World world, List<Collider> colliders)
    {
        (previous, pairs) = (pairs, previous);
        // After the swap this is the older set, no longer needed; clearing it reuses its storage.
        pairs.Clear();
        var tree = world.DynamicTree;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var ts = c.shape;
            // A trigger skipped here adds no pairs, so those it had last time end below as exits.
            if (!c.isTrigger || ts == null)
            {
                continue;
            }
            var tb = ts.RigidBody;
            if (tb == null)
            {
                continue;
            }
            hits.Clear();
            var box = ts.WorldBoundingBox;
            tree.Query(hits, box);
            for (int h = 0; h < hits.Count; h++)
            {
                // The query also returns the trigger's own shape and other triggers; two triggers
                // never form a pair.
                if (hits[h] is not IColliderShape s || s == ts || s.IsTrigger)
                {
                    continue;
                }
                var os = (RigidBodyShape)s;
                var ob = os.RigidBody;
                if (ob == null || ob == tb || (ob.MotionType == MotionType.Static && tb.MotionType == MotionType.Static))
                {
                    continue;
                }
                if (!Physics.LayersCollide(c.sceneObject.layer, s.Collider.sceneObject.layer))
                {
                    continue;
                }
                var tObj = c.attachedObject;
                var oObj = s.Collider.attachedObject;
                if (tObj == oObj)
                {
                    continue;
                }
                var key = new PairKey(tObj, oObj);
                // The first overlapping colliders found stand for the object pair; later ones skip
                // the exact test.
                if (pairs.ContainsKey(key))
                {
                    continue;
                }
                // Bounding boxes can meet where the shapes do not, so this costlier test comes
                // last.
                if (NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position))
                {
                    pairs[key] = new TriggerPair(c, s.Collider);
                }
            }
        }
        hits.Clear();
        enters.Clear();
        exits.Clear();
        // With A and B before and B and C now, C enters, A exits and B stays silent.
        foreach (var kv in pairs)
        {
            if (!previous.ContainsKey(kv.Key))
            {
                enters.Add(kv.Value);
            }
        }
        foreach (var kv in previous)
        {
            if (!pairs.ContainsKey(kv.Key))
            {
                exits.Add(kv.Value);
            }
        }
        for (int i = 0; i < exits.Count; i++)
        {
            var p = exits[i];
            Exit(p.trigger.attachedObject, p.other);
            Exit(p.other.attachedObject, p.trigger);
        }
        for (int i = 0; i < enters.Count; i++)
        {
            var p = enters[i];
            Enter(p.trigger.attachedObject, p.other);
            Enter(p.other.attachedObject, p.trigger);
        }
        enters.Clear();
        exits.Clear();
    }

    private static void Enter(SceneObject so, Collider other)
    {
        // An earlier handler in this same pass may have destroyed the object; the other side is
        // still told.
        if (!so.destroyed)
        {
            Broadcast.Each(so.components, other, static (c, o) => c.OnTriggerEnter(o), "OnTriggerEnter");
        }
    }

    private static void Exit(SceneObject so, Collider other)
    {
        if (!so.destroyed)
        {
            Broadcast.Each(so.components, other, static (c, o) => c.OnTriggerExit(o), "OnTriggerExit");
        }
    }

    private readonly record struct TriggerPair(Collider trigger, Collider other);
}
