/*
 * Holds what a scene node is made of: its own state, its one transform and a list of components.
 * The constructor attaches the transform and, unless the object is a template, marks the object
 * active and registers it with the current engine. Components come in through creation,
 * attachment, listing and then Lifecycle, in that order, while lookups read the same list and skip
 * destroyed entries. Activation pairs the object's own flag with a cached flag for the whole chain
 * of parents, which Lifecycle is asked to update. Destruction runs the callbacks first and unlinks
 * from the parent last.
 */
using System;
using System.Collections.Generic;

namespace Kiln;

/// <summary>A node of the scene: a name, tag, layer, activation, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private string objectName;
    private string objectTag = "Untagged";
    private int objectLayer;
    private bool selfActive = true;
    /// <summary>
    /// Cached result of this object's own flag and its ancestors' flags. It stays false when a
    /// template is built, and code that changes the own flag must see that this one follows.
    /// </summary>
    internal bool hierarchyActive;
    /// <summary>
    /// Index 0 holds the transform from construction on, and both transform replacements write to
    /// that slot. The rest follow in the order they were added.
    /// </summary>
    internal readonly List<Component> components;
    internal Transform transformComponent;
    /// <summary>Templates live outside the scene: no callbacks, not found by searches.</summary>
    internal bool isAsset;
    internal bool survivesSceneLoad;
    internal bool registered;
    internal int registryIndex = -1;
    /// <summary>Set while the cloner is assembling an object: callbacks wait until it is complete.</summary>
    internal bool constructing;

    /// <summary>Creates an active scene object at the root of the scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, false)
    {
    }

    public SceneObject(string name, params Type[] componentTypes) : this(name, false)
    {
        // The object is already registered and active here, so each component is awakened before
        // the next type in the list is added. A component that needs another one while awakening
        // must come after it.
        foreach (var t in componentTypes)
        {
            AddComponent(t);
        }
    }

    internal SceneObject(string name, bool asAsset, bool rectTransform = false, bool deferCallbacks = false, int componentCapacity = 4)
    {
        // A copy knows how many components it gets; one made in code starts with room for a few.
        components = new List<Component>(componentCapacity);
        objectName = name;
        isAsset = asAsset;
        constructing = deferCallbacks;
        transformComponent = rectTransform ? new UI.RectTransform() : new Transform();
        transformComponent.Attach(this);
        components.Add(transformComponent);
        if (!asAsset)
        {
            hierarchyActive = true;
            var engine = Engine.Current;
            engine.Register(this);
        }
    }

    public override string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public string tag
    {
        get => objectTag;
        // Null or empty falls back to "Untagged", so CompareTag("Untagged") matches an object
        // whose tag was cleared.
        set => objectTag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Layer index 0..31.</summary>
    public int layer
    {
        get => objectLayer;
        set
        {
            if (value < 0 || value > 31)
            {
                Log.Error($"Layer {value} of \"{objectName}\" is outside 0..31; kept {objectLayer}");
                return;
            }
            objectLayer = value;
        }
    }

    public Transform transform => transformComponent;

    public bool activeSelf => selfActive;

    public bool activeInHierarchy => hierarchyActive && !destroyed;

    public bool CompareTag(string t) => objectTag == t;

    /// <summary>The scene object as it is: a template (asset) never lives in the scene.</summary>
    public bool IsTemplate => isAsset;

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    public void SetActive(bool value)
    {
        if (destroyed || selfActive == value)
        {
            return;
        }
        selfActive = value;
        if (isAsset)
        {
            return;
        }
        var parent = transformComponent.parent;
        // Under an inactive parent, SetActive(true) sets the own flag but passes false on, so the
        // object stays inactive in the hierarchy. The parent's cached flag already covers
        // everything above it, so one level is enough.
        bool parentActive = parent == null || parent.sceneObject.hierarchyActive;
        Lifecycle.PropagateActivation(this, parentActive && value);
    }

    // ------------------------------------------------------------ components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object \"{objectName}\"");
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        }
        // Transform types never reach the general path, which would append a second one. Asking
        // for the type already present returns it, asking for a RectTransform on a plain transform
        // swaps it, and asking for a plain Transform on an object with a RectTransform throws.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == transformComponent.GetType())
            {
                return transformComponent;
            }
            if (type == typeof(UI.RectTransform))
            {
                return ReplaceTransformWithRect();
            }
            throw new ArgumentException($"{type.Name}: a scene object has exactly one transform");
        }
        var c = TypeRegistry.Create(type);
        c.Attach(this);
        Added(c);
        // Runs after the component is listed, so it can be found by GetComponent while it awakens.
        // On a template, an object under construction or an inactive object it is only listed, and
        // no callback starts from here.
        if (!isAsset && !constructing && hierarchyActive)
        {
            Lifecycle.Awaken(c);
        }
        return c;
    }

    /// <summary>Adds a component made new again (see AudioSource.Recycle) as AddComponent adds a fresh one.</summary>
    internal void AddRevived(Component c)
    {
        if (destroyed)
        {
            throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object \"{objectName}\"");
        }
        c.Attach(this);
        Added(c);
        if (!isAsset && !constructing && hierarchyActive)
        {
            Lifecycle.Awaken(c);
        }
    }

    /// <summary>Puts an attached component on the list, counting a layout component for the UI pass.</summary>
    private void Added(Component c)
    {
        components.Add(c);
        // The count goes up on this transform and every ancestor, and RemoveComponentNow takes it
        // down again. The component's typeInfo must be set before it gets here.
        if (c.typeInfo!.LaysOut)
        {
            Transform.CountLayout(transformComponent, 1);
        }
    }

    private UI.RectTransform ReplaceTransformWithRect()
    {
        var old = transformComponent;
        var rt = new UI.RectTransform();
        rt.Attach(this);
        // Moves placement, sibling slot, children, pose version and subtree counts to the new
        // transform, leaving the old one without parent or children. References to the old
        // transform kept elsewhere go stale, so read the transform property again after a swap.
        rt.TakeOver(old);
        transformComponent = rt;
        components[0] = rt;
        old.destroyed = true;
        return rt;
    }

    /// <summary>Adds a component created by the cloner; callbacks follow when the object is complete.</summary>
    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        Added(c);
    }

    /// <summary>
    /// Carries over only the layout count, not placement, parent or children. Call it before the
    /// object is linked into a tree, or the parent's child list would still hold the old transform.
    /// </summary>
    internal void ReplaceTransform(Transform t)
    {
        t.Attach(this);
        t.layoutBelow += transformComponent.layoutBelow;
        transformComponent = t;
        components[0] = t;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            // Returns the first match in list order, so asking for Component itself gives the
            // transform. T may also be an interface.
            if (list[i] is T t && !list[i].destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.destroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = Lookup.Scratch<T>.Take();
        GetComponents(result);
        return Lookup.Scratch<T>.ToArrayAndGiveBack(result);
    }

    /// <summary>
    /// Appends without clearing, so a list that is used again keeps its earlier entries unless the
    /// caller empties it.
    /// </summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                result.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Lookup.InChildren<T>(this, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = Lookup.Scratch<T>.Take();
        Lookup.AllInChildren(this, includeInactive, result);
        return Lookup.Scratch<T>.ToArrayAndGiveBack(result);
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> result) where T : class =>
        Lookup.AllInChildren(this, includeInactive, result);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transformComponent; t != null; t = t.parent)
        {
            // The search starts at this object and skips an inactive level without ending there:
            // with this object switched off and its parent on, a match here is passed over and the
            // parent's is returned.
            if (!includeInactive && !t.sceneObject.activeInHierarchy)
            {
                continue;
            }
            var c = t.sceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    // ------------------------------------------------------------ destruction

    internal void DestroyNow()
    {
        if (destroyed)
        {
            return;
        }
        // Activity flags stay as they were while OnDisable and OnDestroy run, so that a dying object can
        // still look at its active children.
        Lifecycle.DestroyTree(this);
        // Comes after the callbacks so that they can still reach the parent. It takes the object
        // off the parent's child list and its counts off every ancestor.
        transformComponent.DetachFromParentForDestroy();
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.destroyed)
        {
            return;
        }
        if (!isAsset)
        {
            Lifecycle.DestroyComponent(c);
        }
        c.destroyed = true;
        // Remove tells whether the component was still listed, so the layout count drops only for
        // one that actually left the list.
        if (components.Remove(c) && c.typeInfo!.LaysOut)
        {
            Transform.CountLayout(transformComponent, -1);
        }
    }

    /// <summary>
    /// Changes state only and sends no callbacks. With no current engine the unregistering is
    /// skipped.
    /// </summary>
    internal void MarkDestroyed()
    {
        destroyed = true;
        hierarchyActive = false;
        if (registered)
        {
            Engine.CurrentOrNull?.Unregister(this);
        }
    }

    internal void SetHierarchyActive(bool value) => hierarchyActive = value;

    /// <summary>
    /// Writes the flag without telling Lifecycle, so the caller has to bring hierarchyActive into
    /// line.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => selfActive = value;

    /// <summary>Finds a scene object by name among the active roots of the scene, or by path "Root/Child".</summary>
    public static SceneObject? Find(string nameOrPath) => Engine.Current.FindByName(nameOrPath);

    public static SceneObject[] FindGameObjectsWithTag(string t) => Engine.Current.FindWithTag(t);

    public static SceneObject? FindWithTag(string t)
    {
        var all = Engine.Current.FindWithTag(t);
        return all.Length > 0 ? all[0] : null;
    }
}
