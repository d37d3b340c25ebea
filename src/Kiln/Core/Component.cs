using System;
using System.Collections.Generic;
using Kiln.Physics;

namespace Kiln;

/// <summary>Something attached to a scene object. The engine calls the virtual callbacks at fixed moments of the frame.</summary>
/// <remarks>
/// Execution order (ARCHITECTURE.md, "One frame" and "Lifetimes"):
/// <list type="bullet">
/// <item>made or instantiated on an active object: <c>Awake</c>, then <c>OnEnable</c>, before the call returns;</item>
/// <item>next frame, after input and UI events: <c>Start</c>, once, before the first physics step and <c>Update</c>;</item>
/// <item>each fixed step: <c>FixedUpdate</c>, then the physics step and <c>OnCollisionEnter</c> /
/// <c>OnTriggerEnter</c> / <c>OnTriggerExit</c>;</item>
/// <item>each frame: <c>Update</c>, then routines and reactive timers, tweens, <c>LateUpdate</c>, layout, drawing;</item>
/// <item>disabled or its object deactivated: <c>OnDisable</c> (its routines stop);</item>
/// <item>destroyed (at the end of the frame, or at once by <c>DestroyImmediate</c>): <c>OnDisable</c>, <c>OnDestroy</c>,
/// then what was bound to it with <c>AddTo</c> is disposed;</item>
/// <item>application events, to every enabled component: <c>OnApplicationPause</c>, <c>OnApplicationFocus</c>,
/// <c>OnApplicationQuit</c> (at shutdown, before the modules shut down).</item>
/// </list>
/// Only callbacks a type overrides are called each frame. A callback that throws is logged and the frame goes on.
/// </remarks>
public abstract class Component : EngineObject
{
    internal SceneObject? owner;
    internal bool awoken;
    internal bool enabledState;
    internal bool started;
    internal bool startQueued;
    internal bool inUpdateLists;
    internal ComponentTypeInfo? typeInfo;
    // Where the component stands in the engine's update lists (-1: not in that one), and whether the update phases
    // leave it out for now (Behaviour.SuspendUpdates), until its object's placement changes if resumeWhenMoved.
    internal int fixedUpdateIndex = -1;
    internal int updateIndex = -1;
    internal int lateUpdateIndex = -1;
    internal bool suspendedUpdates;
    internal bool resumeWhenMoved;

    public SceneObject sceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => owner?.name ?? GetType().Name;
        set => sceneObject.name = value;
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    public bool CompareTag(string t) => sceneObject.tag == t;

    /// <summary>True while the component is enabled on an active object (between OnEnable and OnDisable).</summary>
    public bool isActiveAndEnabled => enabledState && !destroyed;

    internal virtual bool EnabledFlag => true;

    /// <summary>A destroyed component made new again, before it is attached to an object as if just added.</summary>
    private protected void ReviveComponent()
    {
        Revive();
        owner = null;
        awoken = false;
        enabledState = false;
        started = false;
        startQueued = false;
        inUpdateLists = false;
        fixedUpdateIndex = updateIndex = lateUpdateIndex = -1;
        suspendedUpdates = false;
        resumeWhenMoved = false;
    }

    internal void Attach(SceneObject so)
    {
        owner = so;
        typeInfo = ComponentTypeInfo.Of(GetType());
    }

    /// <summary>Copies the component's state from <paramref name="source"/> when a clone is made.</summary>
    internal virtual void CloneFrom(Component source, CloneContext context) => typeInfo!.Copier(source, this, context);

    // ------------------------------------------------------------ callbacks

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    // ------------------------------------------------------------ look-ups

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => sceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public void GetComponents<T>(List<T> result) where T : class => sceneObject.GetComponents(result);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> result) where T : class => sceneObject.GetComponentsInChildren(includeInactive, result);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);
}
