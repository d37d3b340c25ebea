/*
 * Solves layout for a list of rectangles one axis at a time, finishing x before starting y. For
 * each axis, Run first lets the groups calculate from the end of the list to its start, then walks
 * forward to fit and arrange. The list must therefore hold parents ahead of their children.
 * TakesPart filters children, and Sizes reduces an element to its minimum, preferred and flexible
 * size from its group, graphic and layout element. Nothing is stored here: results live in the
 * components and rectangles.
 */
using System;
using System.Collections.Generic;

namespace Kiln.UI;

/// <summary>
/// The layout pass over one canvas: widths first (sizes bottom-up, then placement top-down), then heights, so that
/// wrapped text knows its width before it reports its height.
/// </summary>
internal static class LayoutSolver
{
    public static void Run(List<RectTransform> order)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            // Runs backwards so that nested groups have calculated before the group around them.
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var g = order[i].sceneObject.GetComponent<LayoutGroup>();
                if (g != null && g.isActiveAndEnabled)
                {
                    g.CalculateLayout(axis);
                }
            }
            for (int i = 0; i < order.Count; i++)
            {
                var so = order[i].sceneObject;
                var f = so.GetComponent<ContentSizeFitter>();
                // The fitter goes before the group on the same object, because the group arranges
                // its children inside the size the fitter leaves.
                if (f != null && f.isActiveAndEnabled)
                {
                    f.Fit(axis);
                }
                var g = so.GetComponent<LayoutGroup>();
                if (g != null && g.isActiveAndEnabled)
                {
                    g.SetLayout(axis);
                }
            }
        }
    }

    /// <summary>Whether a child takes part in its parent's layout (an active rectangle not marked to be ignored).</summary>
    public static bool TakesPart(Transform t, out RectTransform rt)
    {
        // Stays null on every false return, so callers may use it only after true.
        rt = null!;
        if (t is not RectTransform r || !t.sceneObject.activeInHierarchy)
        {
            return false;
        }
        var le = t.sceneObject.GetComponent<LayoutElement>();
        if (le != null && le.isActiveAndEnabled && le.ignoreLayout)
        {
            return false;
        }
        rt = r;
        return true;
    }

    /// <summary>Minimum, preferred and flexible size of an element along an axis.</summary>
    public static void Sizes(RectTransform rt, int axis, out float min, out float pref, out float flex)
    {
        var so = rt.sceneObject;
        min = 0f;
        pref = 0f;
        flex = 0f;
        var g = so.GetComponent<LayoutGroup>();
        if (g != null && g.isActiveAndEnabled)
        {
            min = axis == 0 ? g.totalMin.X : g.totalMin.Y;
            pref = axis == 0 ? g.totalPreferred.X : g.totalPreferred.Y;
            flex = axis == 0 ? g.totalFlexible.X : g.totalFlexible.Y;
        }
        else
        {
            var graphic = so.GetComponent<Graphic>();
            if (graphic != null && graphic.isActiveAndEnabled)
            {
                // Takes the current width, which for axis 1 is the one the finished x pass left;
                // wrapped height depends on it.
                var size = graphic.PreferredSize(rt.rect.width);
                pref = axis == 0 ? size.X : size.Y;
            }
        }
        var le = so.GetComponent<LayoutElement>();
        if (le != null && le.isActiveAndEnabled)
        {
            float lmin = axis == 0 ? le.minWidth : le.minHeight;
            float lpref = axis == 0 ? le.preferredWidth : le.preferredHeight;
            float lflex = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            // A negative value means "not set" and keeps the figure found above, while zero is a
            // real override.
            if (lmin >= 0)
            {
                min = lmin;
            }
            if (lpref >= 0)
            {
                pref = lpref;
            }
            if (lflex >= 0)
            {
                flex = lflex;
            }
        }
        // The preferred size never ends below the minimum: min 50 with pref 20 gives 50.
        pref = MathF.Max(pref, min);
    }
}
