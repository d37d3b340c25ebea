using System;
using System.Numerics;

namespace Kiln;

// The hierarchy: parent, children and sibling order, and what moves with a change of them.
public partial class Transform
{
    // ------------------------------------------------------------ hierarchy

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves under <paramref name="newParent"/> (null for the scene root), keeping the world placement when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parentTransform)
        {
            return;
        }
        for (var t = newParent; t != null; t = t.parentTransform)
        {
            if (t == this)
            {
                Log.Error($"Cannot parent \"{name}\" under its own descendant \"{newParent!.name}\"");
                return;
            }
        }
        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }
        Reattach(newParent, 0);
        if (worldPositionStays)
        {
            localRot = newParent == null ? wr : Normalized(Quaternion.Inverse(newParent.rotation) * wr);
            localPos = newParent == null ? wp : newParent.InverseTransformPoint(wp);
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        Touch();
        var so = sceneObject;
        if (!so.isAsset && !so.destroyed)
        {
            bool parentActive = newParent == null || newParent.sceneObject.hierarchyActive;
            Lifecycle.PropagateActivation(so, parentActive && so.activeSelf);
        }
        OnParentChanged();
    }

    /// <summary>Called after the parent changed (the UI uses it to mark layouts dirty).</summary>
    internal virtual void OnParentChanged()
    {
    }

    internal void DetachFromParentForDestroy() => Reattach(null, 1);

    /// <summary>Low-level parenting for templates and clones: no callbacks, local placement kept.</summary>
    internal void SetParentRaw(Transform? newParent) => Reattach(newParent, 1);

    /// <summary>
    /// Moves this subtree under <paramref name="newParent"/>, with what it counts (layout components, transforms
    /// that hear of moves), and sets its own version so that its pose version, and with it every version below,
    /// comes out <paramref name="step"/> above what it was under the old parent (never back to a value it had).
    /// </summary>
    private void Reattach(Transform? newParent, int step)
    {
        int before = poseVersion;
        if (layoutBelow != 0)
        {
            CountLayout(parentTransform, -layoutBelow);
            CountLayout(newParent, layoutBelow);
        }
        if (noticeBelow != 0)
        {
            CountNotice(parentTransform, -noticeBelow);
            CountNotice(newParent, noticeBelow);
        }
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.AddChild(this);
        ownVersion = unchecked(before + step - (newParent?.poseVersion ?? 0));
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? Engine.Current.RootIndexOf(sceneObject);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null)
        {
            return;
        }
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnParentChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Finds a descendant by a path of child names ("Body/Face").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.sceneObject.name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--)
        {
            children[i].SetParent(null, true);
        }
    }
}
