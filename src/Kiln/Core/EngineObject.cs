using System.Collections.Generic;
using System.Numerics;

namespace Kiln;

/// <summary>Base of scene objects and components: a name, a lifetime, and the engine's object services.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool pendingDestroy;
    private DisposableBag? lifetimeBag;

    /// <summary>Disposables bound to this object's lifetime (<c>AddTo(...)</c>); disposed when it is destroyed.</summary>
    internal DisposableBag LifetimeBag
    {
        get
        {
            var bag = lifetimeBag ??= new DisposableBag();
            if (destroyed)
            {
                bag.Dispose();
            }
            return bag;
        }
    }

    internal void DisposeLifetime() => lifetimeBag?.Dispose();

    /// <summary>Makes a destroyed object live again, for the few engine types whose owners hand their objects back
    /// for reuse (see AudioSource.Recycle): its old lifetime stays over.</summary>
    private protected void Revive()
    {
        destroyed = false;
        pendingDestroy = false;
        lifetimeBag = null;
    }

    public abstract string name { get; set; }

    /// <summary>False once the object has been destroyed (or for a null reference, through <see cref="EngineObjectExtensions.Exists"/>).</summary>
    internal bool IsAlive => !destroyed;

    /// <summary>Destroys a scene object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.destroyed || obj.pendingDestroy)
        {
            return;
        }
        if (obj is Transform t)
        {
            Log.Error($"Destroying the transform of \"{t.sceneObject.name}\" is not allowed; destroy the scene object instead");
            return;
        }
        var engine = Engine.CurrentOrNull;
        if (engine == null || (obj is SceneObject so && so.isAsset) || (obj is Component c && c.sceneObject.isAsset))
        {
            DestroyImmediate(obj);
            return;
        }
        obj.pendingDestroy = true;
        engine.QueueDestroy(obj);
    }

    /// <summary>Destroys after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj == null)
        {
            return;
        }
        if (delay <= 0f)
        {
            Destroy(obj);
            return;
        }
        Engine.Current.QueueDelayedDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.destroyed)
        {
            return;
        }
        switch (obj)
        {
            case SceneObject so:
                so.DestroyNow();
                break;
            case Transform t:
                Log.Error($"Destroying the transform of \"{t.sceneObject.name}\" is not allowed; destroy the scene object instead");
                break;
            case Component c:
                c.sceneObject.RemoveComponentNow(c);
                break;
        }
    }

    /// <summary>Keeps a root scene object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj switch
        {
            SceneObject s => s,
            Component c => c.sceneObject,
            _ => null,
        };
        if (so == null)
        {
            return;
        }
        so.transform.root.sceneObject.survivesSceneLoad = true;
    }

    /// <summary>Clones a template or a live object (with its children) into the scene.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null, instantiateInWorldSpace);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, position, rotation, true);

    /// <summary>The first component of type <typeparamref name="T"/> on an active scene object, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => Engine.Current.FindObjectOfType<T>(false);

    public static T? FindObjectOfType<T>(bool includeInactive) where T : class => Engine.Current.FindObjectOfType<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> on active scene objects.</summary>
    public static T[] FindObjectsOfType<T>() where T : class => Engine.Current.FindObjectsOfType<T>(false);

    public static T[] FindObjectsOfType<T>(bool includeInactive) where T : class => Engine.Current.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Null for destroyed objects, so that `?.` chains skip them.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject => obj is not null && !obj.destroyed ? obj : null;

    /// <summary>Adds every live element of type T, in order.</summary>
    internal static void AddAlive<T>(this List<T> list, T? item) where T : EngineObject
    {
        if (item.Exists())
        {
            list.Add(item!);
        }
    }
}
