/*
 * Lays children out in a line, with IsVertical choosing which axis is the main one. For each axis
 * CalculateLayout must run before SetLayout, which reads the stored totals to share out the main
 * axis. Along the main axis sizes add up; across it each child is fitted on its own and the
 * largest one sets the total. Both passes take child sizes from ChildSizes, so they work from the
 * same rules.
 */
using System;

namespace Kiln.UI;

/// <summary>Lays children out in a row or a column: sizes from min to preferred as space allows, surplus to the flexible ones.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    protected abstract bool IsVertical { get; }

    internal override void CalculateLayout(int axis)
    {
        float pad = Padding(axis);
        float tMin = pad;
        float tPref = pad;
        float tFlex = 0f;
        // True when the axis runs across the line: x for a vertical group, y for a horizontal one.
        bool other = IsVertical ^ (axis == 1);
        int n = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!LayoutSolver.TakesPart(t.GetChild(i), out var child))
            {
                continue;
            }
            n++;
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            if (other)
            {
                tMin = MathF.Max(min + pad, tMin);
                tPref = MathF.Max(pref + pad, tPref);
                tFlex = MathF.Max(flex, tFlex);
            }
            else
            {
                tMin += min + spacing;
                tPref += pref + spacing;
                tFlex += flex;
            }
        }
        if (!other && n > 0)
        {
            // The loop added a gap after each child, so the one after the last is removed.
            tMin -= spacing;
            tPref -= spacing;
        }
        // A child may prefer less than its minimum; this keeps the range SetLayout interpolates
        // over from turning negative.
        tPref = MathF.Max(tMin, tPref);
        Set(ref totalMin, axis, tMin);
        Set(ref totalPreferred, axis, tPref);
        Set(ref totalFlexible, axis, tFlex);
    }

    internal override void SetLayout(int axis)
    {
        var r = rectTransform.rect;
        float size = axis == 0 ? r.width : r.height;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        float align = Alignment(axis);
        bool other = IsVertical ^ (axis == 1);
        var t = transform;
        if (other)
        {
            float inner = size - Padding(axis);
            for (int i = 0; i < t.childCount; i++)
            {
                if (!LayoutSolver.TakesPart(t.GetChild(i), out var child))
                {
                    continue;
                }
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                // Never below the child's minimum, even when that overflows the group.
                float required = MathF.Max(min, MathF.Min(inner, flex > 0 ? size : pref));
                float start = StartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // An uncontrolled child keeps its size and is aligned inside its slot: 100
                    // wide in a 200 slot, centred, it moves by 50. Without force expand the slot
                    // equals the child and the shift is 0.
                    float inCell = (required - Get(child.sizeDelta, axis)) * align;
                    SetChildAlongAxis(child, axis, start + inCell, null);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float flexMul = 0f;
        float surplus = size - Get(totalPreferred, axis);
        if (surplus > 0)
        {
            if (Get(totalFlexible, axis) == 0)
            {
                // Nobody takes the surplus, so the whole line is aligned instead. StartOffset adds
                // the padding itself, hence the subtraction.
                pos = StartOffset(axis, Get(totalPreferred, axis) - Padding(axis));
            }
            else
            {
                // Surplus per unit of flexibility: size 400 with preferred 300 and weights 1 and 3
                // gives 25, so the children grow by 25 and 75.
                flexMul = surplus / Get(totalFlexible, axis);
            }
        }
        float lerp = 0f;
        float tMin = Get(totalMin, axis);
        float tPref = Get(totalPreferred, axis);
        if (tMin != tPref)
        {
            // 0 puts children at their minimum, 1 at their preferred size: size 250 between 200
            // and 300 gives 0.5. Below the total minimum it stays 0 and the line overflows. The
            // check above avoids dividing by zero.
            lerp = Math.Clamp((size - tMin) / (tPref - tMin), 0f, 1f);
        }
        for (int i = 0; i < t.childCount; i++)
        {
            if (!LayoutSolver.TakesPart(t.GetChild(i), out var child))
            {
                continue;
            }
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * lerp + flex * flexMul;
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                float inCell = (childSize - Get(child.sizeDelta, axis)) * align;
                SetChildAlongAxis(child, axis, pos + inCell, null);
            }
            // Advances by the allotted slot, not by the size an uncontrolled child keeps, so slots
            // never depend on alignment.
            pos += childSize + spacing;
        }
    }

    private void ChildSizes(RectTransform child, int axis, out float min, out float pref, out float flex)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        if (control)
        {
            LayoutSolver.Sizes(child, axis, out min, out pref, out flex);
        }
        else
        {
            // An uncontrolled child's own size serves as both minimum and preferred, so it is
            // never squeezed.
            min = Get(child.sizeDelta, axis);
            pref = min;
            flex = 0f;
        }
        if (expand)
        {
            // Force expand gives even a rigid child a weight of 1, while larger weights stand. For
            // an uncontrolled child only the slot grows.
            flex = MathF.Max(flex, 1f);
        }
    }
}
