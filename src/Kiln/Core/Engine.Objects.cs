/*
 * Keeps the engine's list of scene objects in creation order and answers searches by walking it
 * from the front, so the earliest match wins. Each object stores its own position in that list,
 * which Unregister uses to find it and then repairs for the objects behind it. The queue methods
 * only record work: Frame runs the starts before the fixed steps and the destructions at its end.
 */
using System.Collections.Generic;

namespace Kiln;

// The live scene objects: registered in creation order, queued to start and to be destroyed, and searched.
public sealed partial class Engine
{
    // ------------------------------------------------------------ registry

    internal void Register(SceneObject so)
    {
        so.registered = true;
        so.registryIndex = objects.Count;
        objects.Add(so);
    }

    internal void Unregister(SceneObject so)
    {
        int i = so.registryIndex;
        // The stored index is trusted only if the list really holds this object there; otherwise a
        // linear search decides, and an object not in the list is left alone.
        if (i < 0 || i >= objects.Count || objects[i] != so)
        {
            i = objects.IndexOf(so);
            if (i < 0)
            {
                return;
            }
        }
        // Keep creation order: roots and searches report objects in the order they were made.
        objects.RemoveAt(i);
        // Everything behind the gap moved down one place: removing index 1 of four turns indices 2
        // and 3 into 1 and 2.
        for (int k = i; k < objects.Count; k++)
        {
            objects[k].registryIndex = k;
        }
        so.registered = false;
        so.registryIndex = -1;
        // Makes EndOfFrame compact the update lists.
        listsDirty = true;
    }

    /// <summary>
    /// RunStarts empties the queue into a batch first, so a component queued from inside a Start
    /// waits for the next frame.
    /// </summary>
    internal void QueueStart(Component c) => startQueue.Add(c);

    internal void QueueDestroy(EngineObject obj) => destroyQueue.Add(obj);

    /// <summary>
    /// Stores the due time on the engine clock, not a countdown; EndOfFrame compares it with
    /// Clock.time and passes due objects to Destroy.
    /// </summary>
    internal void QueueDelayedDestroy(EngineObject obj, float delay) => delayedDestroys.Add((obj, Clock.time + delay));

    /// <summary>Every live scene object, in creation order.</summary>
    public IReadOnlyList<SceneObject> AllObjects => objects;

    /// <summary>
    /// Appends without clearing result. LoadSceneNow collects the roots this way before destroying
    /// any, because destruction changes the list being walked.
    /// </summary>
    public void GetRoots(List<SceneObject> result)
    {
        foreach (var so in objects)
        {
            if (so.transform.parent == null)
            {
                result.Add(so);
            }
        }
    }

    /// <summary>
    /// Counts the roots created before so; an object that is not registered gives -1.
    /// </summary>
    internal int RootIndexOf(SceneObject so)
    {
        int n = 0;
        foreach (var o in objects)
        {
            if (o == so)
            {
                return n;
            }
            if (o.transform.parent == null)
            {
                n++;
            }
        }
        return -1;
    }

    // ------------------------------------------------------------ searches

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var so in objects)
        {
            // Only the object's activity is tested here, not whether the component itself is
            // enabled.
            if (!includeInactive && !so.hierarchyActive)
            {
                continue;
            }
            var c = so.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var so in objects)
        {
            if (!includeInactive && !so.hierarchyActive)
            {
                continue;
            }
            // Relies on GetComponents adding to result, since one list gathers the matches of all
            // objects.
            so.GetComponents(result);
        }
        return result.ToArray();
    }

    /// <summary>
    /// A plain name matches an active object at any depth, while a path must begin at a root:
    /// "A/B/C" looks for a root "A", then asks its transform for "B/C". If that fails, later roots
    /// with the same name are tried too.
    /// </summary>
    internal SceneObject? FindByName(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        string first = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var so in objects)
        {
            if (!so.hierarchyActive)
            {
                continue;
            }
            if (slash < 0)
            {
                if (so.name == nameOrPath)
                {
                    return so;
                }
            }
            else if (so.transform.parent == null && so.name == first)
            {
                var t = so.transform.Find(nameOrPath[(slash + 1)..]);
                if (t != null && t.sceneObject.activeInHierarchy)
                {
                    return t.sceneObject;
                }
            }
        }
        return null;
    }

    internal SceneObject[] FindWithTag(string t)
    {
        var result = new List<SceneObject>();
        foreach (var so in objects)
        {
            if (so.hierarchyActive && so.tag == t)
            {
                result.Add(so);
            }
        }
        return result.ToArray();
    }
}
