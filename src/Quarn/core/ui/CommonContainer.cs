/*
 * Builds list rows at run time by copying template objects. Awake hides the templates;
 * InstantiateElement picks one by index and InstantiateByName by name, and both go through Make,
 * which clones it, hands the copy to Add for parenting and display, then records it in elements.
 * Add also accepts a component made elsewhere. Clear goes by the transform's actual children
 * rather than by those records, then resets both.
 */
using System;
using System.Collections.Generic;
using Kiln;

namespace Quarn.Core.UI;

/// <summary>
/// The parent of a run-time list: clones element templates into the list, shows an "empty" placeholder while
/// the list has nothing, and clears the list while sparing the templates, the placeholder and persistent children.
/// <see cref="Add"/> registers in <see cref="Elements"/> only what the two instantiate operations make.
/// </summary>
public class CommonContainer : Behaviour
{
    public SceneObject[]? templates;
    public SceneObject[] persistentContents = Array.Empty<SceneObject>();
    public SceneObject? emptyMessage;
    private List<SceneObject> elements = new();
    /// <summary>
    /// Goes up on each Add, so it can exceed the size of elements: two InstantiateElement calls and
    /// one direct Add give 3 here and 2 there.
    /// </summary>
    private int count;

    public int Count => count;

    public IReadOnlyList<SceneObject> Elements => elements;

    public override void Awake()
    {
        if (templates == null)
        {
            return;
        }
        foreach (var t in templates)
        {
            if (t.Exists())
            {
                t.SetActive(false);
            }
        }
    }

    public SceneObject InstantiateElement(int index)
    {
        // Needs a non-null templates array and an index inside it; otherwise this throws.
        var template = templates![index];
        return Make(template);
    }

    public bool HasKey(string name)
    {
        if (templates == null)
        {
            return false;
        }
        foreach (var t in templates)
        {
            if (t.Exists() && string.Equals(t.name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public SceneObject InstantiateByName(string name)
    {
        if (templates != null)
        {
            foreach (var t in templates)
            {
                // The match is case-sensitive, and the first of several templates with the same
                // name wins.
                if (t.Exists() && string.Equals(t.name, name, StringComparison.Ordinal))
                {
                    return Make(t);
                }
            }
        }
        throw new InvalidOperationException(name + " could not be found");
    }

    private SceneObject Make(SceneObject template)
    {
        var clone = Instantiate(template);
        Add(FirstComponent(clone));
        elements.Add(clone);
        return clone;
    }

    /// <summary>The clone's first script or UI component (anything but its transform).</summary>
    private static Component FirstComponent(SceneObject so) => so.ComponentCount > 1 ? so.GetComponentAt(1) : so.transform;

    public void Add(Component element)
    {
        var so = element.sceneObject;
        so.transform.SetParent(transform, false);
        so.transform.SetAsLastSibling();
        so.SetActive(true);
        if (emptyMessage.Exists())
        {
            emptyMessage!.SetActive(false);
        }
        count++;
    }

    public void Clear()
    {
        // Compares by object identity, so only these exact instances are spared.
        var keep = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var p in persistentContents)
        {
            if (p != null)
            {
                keep.Add(p);
            }
        }
        if (templates != null)
        {
            foreach (var t in templates)
            {
                if (t != null)
                {
                    keep.Add(t);
                }
            }
        }
        if (emptyMessage != null)
        {
            keep.Add(emptyMessage);
        }
        // Counting upward reaches each child only while Destroy leaves childCount and the child
        // order unchanged during the loop.
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).sceneObject;
            if (!keep.Contains(child))
            {
                Destroy(child);
            }
        }
        if (emptyMessage.Exists())
        {
            emptyMessage!.SetActive(true);
        }
        // Assigns a new list instead of emptying the old one, so a reference taken earlier from
        // Elements still shows the old rows.
        elements = new List<SceneObject>();
        count = 0;
    }
}
