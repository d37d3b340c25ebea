/*
 * Staged objects hang under a single root that is created on demand. Load, LoadSceneObject,
 * AddToTheater and UseDefaultLight obtain it through Root, while Pause and ClearAll act only on a
 * root that already exists. ClearAll destroys the root and drops the reference, so the next
 * staging call begins with a new root and a new Pausable.
 */
using System;
using Kiln;

namespace Quarn.Core;

/// <summary>
/// The staging area for 3D content behind the screens: one root "Theater" under which templates are
/// instantiated, with a <see cref="Pausable"/> so that everything staged can be frozen at once.
/// </summary>
public static class Theater
{
    // The current engine's root; a new engine stages from scratch.
    private static readonly EngineValue<SceneObject?> Staging = new();

    private static SceneObject? theater
    {
        get => Staging.Value;
        set => Staging.Value = value;
    }

    private static SceneObject SetUpTheather()
    {
        theater = new SceneObject("Theater");
        theater.AddComponent<Pausable>();
        return theater;
    }

    /// <summary>
    /// Checks Exists, not just null, so a root destroyed elsewhere is replaced instead of being
    /// used as a parent.
    /// </summary>
    private static SceneObject Root() => theater.Exists() ? theater! : SetUpTheather();

    /// <summary>
    /// Needs T on the template's own root object. The check comes after instantiation, so when it
    /// throws the instance is already under the root.
    /// </summary>
    public static T Load<T>(string path) where T : class
    {
        var root = Root();
        var template = Resources.Load<SceneObject>(path) ?? throw new InvalidOperationException("Theater: template not found: " + path);
        var instance = EngineObject.Instantiate(template, root.transform);
        return instance.GetComponent<T>() ?? throw new InvalidOperationException("Not found");
    }

    public static SceneObject LoadSceneObject(string path)
    {
        var root = Root();
        var template = Resources.Load<SceneObject>(path) ?? throw new InvalidOperationException(path + " Not found");
        var instance = EngineObject.Instantiate(template);
        // Parented after creation, with the same flag as AddToTheater, whereas Load passes the
        // parent to Instantiate directly.
        instance.transform.SetParent(root.transform, true);
        return instance;
    }

    public static void AddToTheater(SceneObject go) => go.transform.SetParent(Root().transform, true);

    public static void ClearAll()
    {
        // An exception while destroying is logged and not passed on; the reference is then kept,
        // because the line clearing it is skipped.
        try
        {
            if (theater.Exists())
            {
                EngineObject.Destroy(theater);
            }
            theater = null;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>
    /// Does nothing without a root, and the setting isn't stored here: pausing before anything is
    /// staged has no effect on a root made later.
    /// </summary>
    public static void Pause(bool pausing)
    {
        if (theater.Exists())
        {
            var p = theater!.GetComponent<Pausable>();
            if (p != null)
            {
                p.pausing = pausing;
            }
        }
    }

    /// <summary>
    /// Leaves the root and staged objects alone. Resources are unloaded first so that the
    /// collection can reclaim what this releases, and the call blocks until pending finalizers have
    /// run.
    /// </summary>
    public static void ClearCache()
    {
        Resources.UnloadAll();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>
    /// Each call adds another light under the root, which ClearAll removes along with the rest.
    /// </summary>
    public static void UseDefaultLight()
    {
        var root = Root();
        var so = new SceneObject("DefaultLight");
        so.transform.SetParent(root.transform, false);
        var light = so.AddComponent<Light>();
        light.type = LightType.Directional;
        // Position and angles are set after parenting and not through the local properties, so
        // they don't depend on where the root stands.
        so.transform.position = new System.Numerics.Vector3(0, 3, 0);
        so.transform.eulerAngles = new System.Numerics.Vector3(50, -30, 0);
        light.shadows = LightShadows.Hard;
    }

    /// <summary>The current root, if any (tests and tools).</summary>
    public static SceneObject? Current => theater.Exists() ? theater : null;
}
