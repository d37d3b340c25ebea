using System.Collections.Generic;

namespace Kiln;

internal static class Lookup
{
    /// <summary>
    /// A list to gather into before copying out an array: a search of a set-up (every renderer of an enemy, every
    /// enemy of a stage) would otherwise make a list and grow it on the way. Taken and given back around a search
    /// that calls no game code, so it is never in use twice.
    /// </summary>
    internal static class Scratch<T>
    {
        [System.ThreadStatic] private static List<T>? list;

        public static List<T> Take()
        {
            var l = list ?? new List<T>();
            list = null;
            return l;
        }

        public static T[] ToArrayAndGiveBack(List<T> l)
        {
            var result = l.Count == 0 ? System.Array.Empty<T>() : l.ToArray();
            l.Clear();
            list = l;
            return result;
        }
    }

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
