/*
 * Searches a scene object and its descendants depth first, testing each object before its children
 * and the children in index order. One search stops at the first match, the other gathers all
 * matches, and an inactive object hides its whole subtree unless includeInactive is set.
 */
using System.Collections.Generic;

namespace Kiln;

internal static class Lookup
{
    public static T? InChildren<T>(SceneObject so, bool includeInactive) where T : class
    {
        if (!includeInactive && !so.activeInHierarchy && !so.isAsset)
        {
            return null;
        }
        // The constructor and SetActive leave a template's hierarchyActive false, so templates are
        // judged by their own activeSelf instead.
        if (!includeInactive && so.isAsset && !so.activeSelf)
        {
            return null;
        }
        var c = so.GetComponent<T>();
        if (c != null)
        {
            return c;
        }
        var t = so.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = InChildren<T>(t.GetChild(i).sceneObject, includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to result without clearing it, which lets the recursion share one list.
    /// </summary>
    public static void AllInChildren<T>(SceneObject so, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && (so.isAsset ? !so.activeSelf : !so.activeInHierarchy))
        {
            return;
        }
        so.GetComponents(result);
        var t = so.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            AllInChildren(t.GetChild(i).sceneObject, includeInactive, result);
        }
    }
}
