/*
 * Contact events from the library pass through Began and Ended, which keep one count of touching
 * arbiters per object pair, whichever order the two objects come in. Only a count that rises from
 * zero queues an event, so further shapes of a pair already touching add to the count alone. The
 * queue holds copies of points, normals and velocity until Dispatch drains it, so callbacks don't
 * run in the middle of the step. Forget drops the counts of one object, and it has to run before
 * that object's shapes are cleared.
 */
using System.Collections.Generic;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kiln.Physics;

/// <summary>
/// Turns the library's contact events into OnCollisionEnter calls: counts the touching shapes of every object
/// pair, notes a pair's first contact during the step (points, normals and the speed before the impact was
/// solved) and, after the step, tells both objects. The two reports are filled again for every contact.
/// </summary>
internal sealed class ContactReports
{
    /// <summary>
    /// Arbiters now touching, per pair. An entry is removed when its count would reach zero, so a
    /// stored count is at least 1.
    /// </summary>
    private readonly Dictionary<PairKey, int> touching = new(64);
    private readonly List<ContactEvent> events = new(32);
    /// <summary>
    /// Keys Forget is about to remove, gathered first so the dictionary isn't changed while its
    /// keys are walked. Empty between calls.
    /// </summary>
    private readonly List<PairKey> purge = new(8);
    private readonly Collision toFirst = new();
    private readonly Collision toSecond = new();

    /// <summary>
    /// The tag leads from a library body back to its scene object; a body with any other tag gives
    /// null and its contacts are ignored.
    /// </summary>
    private static SceneObject? Attached(JBody b) => b.Tag switch
    {
        RigidBody rb => rb.sceneObject,
        Collider c => c.attachedObject,
        _ => null,
    };

    /// <summary>Whether the callbacks add up the real time they take (see <see cref="TakeCallbackTicks"/>).</summary>
    public bool TimesCallbacks { get; set; }

    /// <summary>
    /// Sums the time of Began and Ended only; the OnCollisionEnter calls made by Dispatch are not
    /// in it.
    /// </summary>
    private long callbackTicks;

    /// <summary>The clock ticks spent in the callbacks since the last call, while <see cref="TimesCallbacks"/>.</summary>
    public long TakeCallbackTicks()
    {
        long t = callbackTicks;
        callbackTicks = 0;
        return t;
    }

    /// <summary>A shape of <paramref name="self"/> began touching; each arbiter is reported once, by its first body.</summary>
    public void Begin(JBody self, Arbiter arb)
    {
        if (!TimesCallbacks)
        {
            Began(self, arb);
            return;
        }
        long t = WallClock.Timestamp;
        Began(self, arb);
        callbackTicks += WallClock.Timestamp - t;
    }

    public void End(JBody self, Arbiter arb)
    {
        if (!TimesCallbacks)
        {
            Ended(self, arb);
            return;
        }
        long t = WallClock.Timestamp;
        Ended(self, arb);
        callbackTicks += WallClock.Timestamp - t;
    }

    private void Began(JBody self, Arbiter arb)
    {
        if (arb.Body1 != self)
        {
            return;
        }
        var o1 = Attached(arb.Body1);
        var o2 = Attached(arb.Body2);
        // Contacts between two bodies of one object, or with an untagged body, are neither counted
        // nor reported.
        if (o1 == null || o2 == null || o1 == o2)
        {
            return;
        }
        var key = new PairKey(o1, o2);
        // A missing key leaves n at 0. When two shapes of one object land on another, the first
        // call stores 1 and queues an event; the second finds 1, stores 2 and returns.
        touching.TryGetValue(key, out int n);
        touching[key] = n + 1;
        if (n > 0)
        {
            return;
        }
        ref var data = ref arb.Handle.Data;
        var e = new ContactEvent { body1 = arb.Body1, body2 = arb.Body2, object1 = o1, object2 = o2 };
        // The low four bits tell which contact slots are in use: a mask of binary 0101 reads slots
        // 0 and 2.
        uint mask = data.UsageMask;
        bool first = true;
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0)
            {
                continue;
            }
            ref var c = ref ContactAt(ref data, i);
            var r1 = c.RelativePosition1;
            var point = Conv.ToNumerics(arb.Body1.Position + r1);
            var normal = Conv.ToNumerics(c.Normal);
            if (first)
            {
                first = false;
                var r2 = c.RelativePosition2;
                var b1 = arb.Body1;
                var b2 = arb.Body2;
                // Velocity of the contact point itself: the body's linear velocity plus the part
                // its spin adds at that offset. Only the first used slot is measured. If body 1
                // falls at (0, -5, 0) onto a resting body 2, neither spinning, relative becomes
                // (0, 5, 0).
                var v1 = b1.Velocity + JVector.Cross(b1.AngularVelocity, r1);
                var v2 = b2.Velocity + JVector.Cross(b2.AngularVelocity, r2);
                e.relative = Conv.ToNumerics(v2 - v1);
            }
            e.Add(point, normal);
        }
        // The list stores a copy of the struct, so the points must all be added before this.
        events.Add(e);
    }

    /// <summary>
    /// Hands out a reference into the arbiter's data, so the contact is read in place; any index
    /// above 2 gives the last slot.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private void Ended(JBody self, Arbiter arb)
    {
        // The same filter as in Began, so each count taken there is matched by one decrement here.
        if (arb.Body1 != self)
        {
            return;
        }
        var o1 = Attached(arb.Body1);
        var o2 = Attached(arb.Body2);
        if (o1 == null || o2 == null)
        {
            return;
        }
        var key = new PairKey(o1, o2);
        // A pair dropped by Forget, or never counted because both bodies belong to one object, has
        // no entry, and its end is ignored.
        if (touching.TryGetValue(key, out int n))
        {
            if (n <= 1)
            {
                // Removing the entry lets the next touch of this pair count as a first contact
                // again.
                touching.Remove(key);
            }
            else
            {
                touching[key] = n - 1;
            }
        }
    }

    /// <summary>Forgets every pair with <paramref name="so"/>: its shapes are about to leave the world or be rebuilt.</summary>
    public void Forget(SceneObject so)
    {
        if (touching.Count == 0)
        {
            return;
        }
        purge.Clear();
        foreach (var k in touching.Keys)
        {
            if (k.Involves(so))
            {
                purge.Add(k);
            }
        }
        foreach (var k in purge)
        {
            touching.Remove(k);
        }
        purge.Clear();
    }

    /// <summary>Tells both objects of every contact noted during the step.</summary>
    public void Dispatch()
    {
        if (events.Count == 0)
        {
            return;
        }
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Checked now and not when the event was noted, since an earlier callback may have
            // switched one of the objects off.
            if (!e.object1.activeInHierarchy || !e.object2.activeInHierarchy)
            {
                continue;
            }
            // Both reports are filled before either is sent, so what the first callback does can't
            // alter the second report. Each is written from its receiver's side: relativeVelocity
            // is the other's velocity minus its own, and the normals are flipped for the first
            // object.
            Describe(toFirst, e, e.body2, e.object2, e.relative, -1f);
            Describe(toSecond, e, e.body1, e.object1, -e.relative, 1f);
            Send(e.object1, toFirst);
            Send(e.object2, toSecond);
        }
        events.Clear();
        // The reports must not keep the last objects alive once they are destroyed.
        toFirst.Forget();
        toSecond.Forget();
    }

    private static void Describe(Collision col, in ContactEvent e, JBody other, SceneObject otherObject, Vector3 relative, float normalSign)
    {
        col.sceneObject = otherObject;
        col.relativeVelocity = relative;
        col.rigidBody = null;
        col.collider = null!;
        col.contacts.Clear();
        switch (other.Tag)
        {
            case RigidBody rb:
                col.rigidBody = rb;
                // A body made of several colliders reports the first in its list, and null when it
                // has none.
                col.collider = rb.colliders.Count > 0 ? rb.colliders[0] : null!;
                break;
            case Collider c:
                col.collider = c;
                break;
        }
        for (int i = 0; i < e.count; i++)
        {
            var (p, n) = e.Get(i);
            col.contacts.Add(new ContactPoint(p, n * normalSign));
        }
    }

    private static void Send(SceneObject so, Collision col) =>
        Broadcast.Each(so.components, col, static (c, report) => c.OnCollisionEnter(report), "OnCollisionEnter");

    /// <summary>
    /// Holds up to four contacts in plain fields, so noting an event needs no array of its own.
    /// </summary>
    private struct ContactEvent
    {
        public JBody body1;
        public JBody body2;
        public SceneObject object1;
        public SceneObject object2;
        public Vector3 relative;
        public int count;
        private Vector3 p0, p1, p2, p3, n0, n1, n2, n3;

        public void Add(Vector3 p, Vector3 n)
        {
            switch (count)
            {
                case 0: p0 = p; n0 = n; break;
                case 1: p1 = p; n1 = n; break;
                case 2: p2 = p; n2 = n; break;
                case 3: p3 = p; n3 = n; break;
                default: return;
            }
            count++;
        }

        /// <summary>
        /// The index must be below count; an unused slot would read as zero vectors.
        /// </summary>
        public readonly (Vector3, Vector3) Get(int i) => i switch
        {
            0 => (p0, n0),
            1 => (p1, n1),
            2 => (p2, n2),
            _ => (p3, n3),
        };
    }
}
