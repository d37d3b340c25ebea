using System.Collections.Generic;
using Kiln;

/// <summary>Searches below a scene object.</summary>
public static class SceneObjectExtensions
{
    /// <summary>The object itself first, then its descendants depth first; inactive ones only when asked.</summary>
    internal static IEnumerable<SceneObject> Walk(SceneObject root, bool includeInactive)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var so = t.sceneObject;
            if (!includeInactive && !so.activeInHierarchy)
            {
                continue;
            }
            yield return so;
            for (int i = t.childCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }
    }

    public static SceneObject? FindDeep(this SceneObject self, string name, bool includeInactive = false)
    {
        if (!self.Exists())
        {
            return null;
        }
        foreach (var so in Walk(self, includeInactive))
        {
            if (so.name == name)
            {
                return so;
            }
        }
        return null;
    }

    /// <summary>
    /// The materials of every mesh renderer in the walk, in walk order. With <paramref name="sharingMaterial"/> the shared
    /// materials; otherwise each renderer's own copy (made on first use, so later changes stay on that renderer).
    /// </summary>
    public static List<Material> FindMaterials(this SceneObject self, bool includeInactive = false, bool sharingMaterial = true)
    {
        var result = new List<Material>();
        if (!self.Exists())
        {
            return result;
        }
        var renderers = new List<MeshRenderer>(2);
        foreach (var so in Walk(self, includeInactive))
        {
            renderers.Clear();
            so.GetComponents(renderers);
            foreach (var r in renderers)
            {
                var m = sharingMaterial ? r.sharedMaterial : r.material;
                if (m != null)
                {
                    result.Add(m);
                }
            }
        }
        return result;
    }
}
