using System;
using System.Collections.Generic;
using System.Numerics;

namespace Kiln;

/// <summary>
/// Chooses whose axes Translate and Rotate use: the scene's, or the transform's own.
/// </summary>
public enum Space
{
    World,
    Self,
}

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public partial class Transform : Component
{
    internal Vector3 localPos;
    internal Quaternion localRot = Quaternion.Identity;
    internal Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    // Most objects are leaves: they all read one shared empty list until a child is added (only AddChild and
    // ReserveChildren write, and they never write to the shared one).
    private static readonly List<Transform> NoChildren = new(0);
    internal List<Transform> children = NoChildren;

    // A change of placement reaches a whole subtree, but most of it only needs to know later, when it is read: its
    // version and its change flag are worked out from its own count and its ancestors' on reading (so a move of the
    // body costs the same with two children as with sixty). What must hear of a move at once (the physics following
    // the transform, components waiting for it to move, the UI's rect transforms) is counted per subtree, and a move
    // walks down only into subtrees that hold some.

    /// <summary>This transform's share of <see cref="poseVersion"/>: one more at each change of its own placement, and
    /// set on a new parent so that the sum goes on rising (it may be below zero).</summary>
    private int ownVersion;

    /// <summary>
    /// Changes with every change to this transform's world placement (its own or an ancestor's, a new parent
    /// included), and never comes back to a value it had: compare it with a value kept from before. Worked out on
    /// reading (the sum of this transform's count and its ancestors'), so it costs a walk to the root.
    /// </summary>
    internal int poseVersion
    {
        get
        {
            int v = ownVersion;
            for (var t = parentTransform; t != null; t = t.parentTransform)
            {
                v = unchecked(v + t.ownVersion);
            }
            return v;
        }
    }

    /// <summary>The physics keeps a body or a static collider in step with this transform: it hears of every move.</summary>
    internal bool physicsWatched
    {
        get => watchedByPhysics;
        set
        {
            watchedByPhysics = value;
            RefreshNotice();
        }
    }

    private bool watchedByPhysics;

    /// <summary>The physics has this transform on its list of moves to look at before the next step.</summary>
    internal bool physicsMoveQueued;

    /// <summary>How many components of this object wait, updates suspended, for it to move (Behaviour.SuspendUpdates).</summary>
    internal int moveWaiters { get; private set; }

    internal void AddMoveWaiter()
    {
        moveWaiters++;
        RefreshNotice();
    }

    internal void RemoveMoveWaiter()
    {
        if (moveWaiters > 0)
        {
            moveWaiters--;
            RefreshNotice();
        }
    }

    /// <summary>How many transforms of this subtree (this one included) must hear of a move at once.</summary>
    internal int noticeBelow;

    /// <summary>Whether this transform counts itself in <see cref="noticeBelow"/>.</summary>
    private bool noticeSelf;

    /// <summary>This transform hears of every move of its own (a rect transform, whose UI placement follows it).</summary>
    private protected virtual bool NoticesMoves => false;

    /// <summary>Counts this transform in its subtree's notices or leaves it out, as what it carries now asks.</summary>
    private protected void RefreshNotice()
    {
        bool need = watchedByPhysics || moveWaiters > 0 || NoticesMoves;
        if (need != noticeSelf)
        {
            noticeSelf = need;
            CountNotice(this, need ? 1 : -1);
        }
    }

    private static void CountNotice(Transform? from, int delta)
    {
        for (var t = from; t != null; t = t.parentTransform)
        {
            t.noticeBelow += delta;
        }
    }

    /// <summary>
    /// How many layout components (layout groups, size fitters) this object and everything below it hold: a UI pass
    /// looks for them only in the parts of a canvas that have some, not among a thousand health bars.
    /// </summary>
    internal int layoutBelow;

    /// <summary>Adds <paramref name="delta"/> layout components to <paramref name="from"/> and every transform above it.</summary>
    internal static void CountLayout(Transform? from, int delta)
    {
        for (var t = from; t != null; t = t.parentTransform)
        {
            t.layoutBelow += delta;
        }
    }

    /// <summary>Set whenever the world placement changes; readers clear it.</summary>
    public bool hasChanged
    {
        get => changedSet || poseVersion != changeClearedAt;
        set
        {
            changedSet = value;
            if (!value)
            {
                changeClearedAt = poseVersion;
            }
        }
    }

    // The change flag: set by hand, or the placement's version moved on since it was last cleared.
    private bool changedSet;
    private int changeClearedAt;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null)
            {
                t = t.parentTransform;
            }
            return t;
        }
    }

    public int childCount => children.Count;

    private void AddChild(Transform child)
    {
        if (ReferenceEquals(children, NoChildren))
        {
            children = new List<Transform>();
        }
        children.Add(child);
    }

    /// <summary>
    /// Room for <paramref name="count"/> children at once (a clone knows how many it gets, and so does a component
    /// that is about to add a known number), instead of the list doubling its way up to them.
    /// </summary>
    public void ReserveChildren(int count)
    {
        if (count <= 0)
        {
            return;
        }
        if (ReferenceEquals(children, NoChildren))
        {
            children = new List<Transform>(count);
        }
        else if (children.Capacity < count)
        {
            children.Capacity = count;
        }
    }

    public Transform GetChild(int index) => children[index];

    // ------------------------------------------------------------ local placement

    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            // A rejected value leaves the old position in place. A NaN stored here would spread to
            // the world position of every descendant.
            if (!Mathf.IsFinite(value))
            {
                Log.Error($"Ignored a non-finite position for \"{name}\"");
                return;
            }
            localPos = value;
            Touch();
        }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            if (!Mathf.IsFinite(value))
            {
                Log.Error($"Ignored a non-finite rotation for \"{name}\"");
                return;
            }
            localRot = Normalized(value);
            Touch();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            localScl = value;
            Touch();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(localRot);
        set => localRotation = Mathf.Euler(value);
    }

    // ------------------------------------------------------------ world placement

    public Vector3 position
    {
        // The local point goes through each ancestor in turn. With an unrotated root parent at
        // (10,0,0) scaled by 2, a local (1,0,0) reads as (12,0,0).
        get => parentTransform == null ? localPos : parentTransform.TransformPoint(localPos);
        set => localPosition = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentTransform == null ? localRot : Normalized(parentTransform.rotation * localRot);
        // World rotation is parent * local, so the local one is the parent's inverse times the
        // world one, in that order; quaternion products do not commute.
        set => localRotation = parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled ancestors).</summary>
    public Vector3 lossyScale => parentTransform == null ? localScl : parentTransform.lossyScale * localScl;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathf.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
    }

    // The world matrix as last worked out, with what it was worked out from: this transform's own placement (its
    // bits) and its parent's matrix (by that matrix's stamp, which changes whenever the parent works its own out
    // again). Every read compares them, so a placement written any way at all is seen; a still object's renderers
    // read it twice a frame (the shadow pass and the view) and no longer build it from the root each time. Kept in
    // a record of its own made at the first read, so that the many transforms nobody reads the matrix of (set-ups
    // build thousands) stay as small as they were.
    private sealed class WorldMatrix
    {
        public Matrix4x4 matrix;
        public Vector3 pos;
        public Quaternion rot;
        public Vector3 scl;
        public Transform? parent;
        public int parentStamp;
    }

    private WorldMatrix? world;
    private int worldStamp;

    /// <summary>Row-vector matrix taking local points to world points.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var parent = parentTransform;
            var parentWorld = Matrix4x4.Identity;
            int parentStamp = 0;
            if (parent != null)
            {
                parentWorld = parent.localToWorldMatrix;
                parentStamp = parent.worldStamp;
            }
            var w = world;
            if (w != null && ReferenceEquals(w.parent, parent) && w.parentStamp == parentStamp
                && SameBits(w.pos, localPos) && SameBits(w.scl, localScl) && SameBits(w.rot, localRot))
            {
                return w.matrix;
            }
            var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            if (parent != null)
            {
                m *= parentWorld;
            }
            w ??= world = new WorldMatrix();
            w.matrix = m;
            w.pos = localPos;
            w.rot = localRot;
            w.scl = localScl;
            w.parent = parent;
            w.parentStamp = parentStamp;
            worldStamp = worldStamp == int.MaxValue ? 1 : worldStamp + 1;
            return m;
        }
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>
    /// A zero scale on any axis leaves the matrix without an inverse, and the identity is returned
    /// instead.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p)
    {
        var q = Vector3.Transform(p * localScl, localRot) + localPos;
        return parentTransform == null ? q : parentTransform.TransformPoint(q);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes TransformPoint in reverse: the ancestors first, from the root down, then this
        // node's translation, rotation and scale. An axis with zero scale yields 0.
        var inParent = parentTransform == null ? p : parentTransform.InverseTransformPoint(p);
        var v = Vector3.Transform(inParent - localPos, Quaternion.Inverse(localRot));
        return new Vector3(SafeDiv(v.X, localScl.X), SafeDiv(v.Y, localScl.Y), SafeDiv(v.Z, localScl.Z));
    }

    /// <summary>
    /// Applies rotation only, so the length is kept; TransformVector also applies scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>
    /// Subtracting the transformed origin cancels the translation and leaves rotation and scale.
    /// Under a scale of 2, a unit vector comes out with length 2.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.Zero);

    public Vector3 InverseTransformVector(Vector3 v) => InverseTransformPoint(v) - InverseTransformPoint(Vector3.Zero);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>
    /// In Self space the delta is turned but not scaled, so its length is in world units: (0,0,1)
    /// moves one unit even on an object scaled by 2.
    /// </summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Mathf.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            // Multiplying on the right turns about the object's own axes; the world branch
            // multiplies on the left to turn about the scene's axes.
            localRotation = localRot * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Mathf.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self)
        {
            localRotation = localRot * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - position;
        // A target closer than about 1e-6 units gives no usable direction, so the current rotation
        // is kept.
        if (d.LengthSquared() > 1e-12f)
        {
            rotation = Mathf.LookRotation(d, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.position);

    // ------------------------------------------------------------ internals

    internal void Touch() => Touch(true);

    /// <summary>The placement changed: flags, versions and listeners of this transform and everything below it;
    /// the physics hears of it unless it made the change itself (<paramref name="tellPhysics"/> false).</summary>
    private void Touch(bool tellPhysics)
    {
        ownVersion = unchecked(ownVersion + 1);
        if (noticeBelow > 0)
        {
            TellMoved(tellPhysics);
        }
    }

    /// <summary>Tells what hears of moves in this subtree, children before their parent, skipping subtrees without any.</summary>
    private void TellMoved(bool tellPhysics)
    {
        if (noticeBelow > (noticeSelf ? 1 : 0))
        {
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (c.noticeBelow > 0)
                {
                    c.TellMoved(true);
                }
            }
        }
        if (!noticeSelf)
        {
            return;
        }
        OnPoseChanged();
        if (watchedByPhysics && tellPhysics)
        {
            Physics.PhysicsModule.TransformMoved(this);
        }
        if (moveWaiters > 0)
        {
            ResumeMoveWaiters();
        }
    }

    /// <summary>Brings back into the update phases the components of this object that wait for it to move.</summary>
    private void ResumeMoveWaiters()
    {
        moveWaiters = 0;
        RefreshNotice();
        var so = sceneObject;
        for (int i = 0; i < so.ComponentCount; i++)
        {
            if (so.GetComponentAt(i) is Behaviour b && b.resumeWhenMoved)
            {
                b.ResumeUpdates();
            }
        }
    }

    internal virtual void OnPoseChanged()
    {
    }

    /// <summary>Sets the world pose from the physics step without echoing the change back to the body.</summary>
    internal void SetWorldPoseFromPhysics(Vector3 worldPosition, Quaternion worldRotation)
    {
        if (parentTransform == null)
        {
            localPos = worldPosition;
            localRot = Normalized(worldRotation);
        }
        else
        {
            localRot = Normalized(Quaternion.Inverse(parentTransform.rotation) * worldRotation);
            localPos = parentTransform.InverseTransformPoint(worldPosition);
        }
        Touch(false);
    }

    internal override void CloneFrom(Component source, CloneContext context)
    {
        // Copies placement only. Parent and children are not copied, and a source that is not a
        // Transform throws here.
        var s = (Transform)source;
        localPos = s.localPos;
        localRot = s.localRot;
        localScl = s.localScl;
        base.CloneFrom(source, context);
    }

    /// <summary>Takes the place of another transform (used when a transform becomes a rect transform).</summary>
    internal void TakeOver(Transform old)
    {
        localPos = old.localPos;
        localRot = old.localRot;
        localScl = old.localScl;
        var p = old.parentTransform;
        // The same place in the tree at the same version: what lies below it has not moved.
        ownVersion = old.ownVersion;
        changedSet = old.changedSet;
        changeClearedAt = old.changeClearedAt;
        int oldNotices = old.noticeBelow;
        int childNotices = oldNotices - (old.noticeSelf ? 1 : 0);
        if (p != null)
        {
            int idx = p.children.IndexOf(old);
            p.children[idx] = this;
            parentTransform = p;
        }
        foreach (var c in old.children)
        {
            c.parentTransform = this;
            AddChild(c);
        }
        old.children = NoChildren;
        old.parentTransform = null;
        // Its place in the tree is this one's now, with what it counted below it.
        layoutBelow += old.layoutBelow;
        old.layoutBelow = 0;
        old.noticeBelow = 0;
        old.noticeSelf = false;
        watchedByPhysics |= old.watchedByPhysics;
        moveWaiters += old.moveWaiters;
        old.moveWaiters = 0;
        old.watchedByPhysics = false;
        // This one's notices (its own, counted when it was made) join its new children's, and its parents count
        // what it holds instead of what the old one did.
        bool self = watchedByPhysics || moveWaiters > 0 || NoticesMoves;
        noticeSelf = self;
        noticeBelow = childNotices + (self ? 1 : 0);
        CountNotice(p, noticeBelow - oldNotices);
    }

    private static Quaternion Normalized(Quaternion q)
    {
        float l = q.LengthSquared();
        // The limits apply to squared length. A nearly unit quaternion passes unchanged, and one
        // near zero becomes the identity, because normalizing zero would give NaN.
        return l > 0.9999f && l < 1.0001f ? q : l < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    /// <summary>
    /// Returns 0 for an exactly zero divisor, which keeps infinity and NaN from a flattened axis
    /// out of the placement.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;
}
