/*
 * Measures and places children in a grid of equal cells, one axis per call. CalculateLayout stores
 * the grid's total size and SetLayout then positions each child; both count only children that
 * LayoutSolver.TakesPart accepts. With the Flexible constraint the row count follows from the
 * rectangle's current width, so the width must be settled before the vertical axis is measured or
 * placed.
 */
using System;
using System.Numerics;

namespace Kiln.UI;

/// <summary>Children in cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    private int Count()
    {
        int n = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (LayoutSolver.TakesPart(t.GetChild(i), out _))
            {
                n++;
            }
        }
        return n;
    }

    private int FlexibleColumns()
    {
        float width = rectTransform.rect.width;
        // N columns need only N - 1 gaps, so one spacing is added to the free width before
        // dividing: 320 wide with 100 cells and spacing 10 gives 330 / 110 = 3. The 0.001 keeps
        // rounding error from losing a column that fits exactly, and at least one column is
        // returned.
        return Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
    }

    private void Cells(int n, out int columns, out int rows)
    {
        int k = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = k;
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = (n + k - 1) / k;
                break;
            case GridConstraint.FixedRowCount:
                rows = k;
                columns = (n + k - 1) / k;
                break;
            default:
                columns = FlexibleColumns();
                rows = (n + columns - 1) / columns;
                break;
        }
        if (n > 0)
        {
            // Columns beyond the child count would be empty, and counting them would shift the
            // aligned block. With no children, columns may be 0 under FixedRowCount; SetLayout
            // divides by it only once a child is found.
            columns = Math.Min(columns, n);
        }
    }

    internal override void CalculateLayout(int axis)
    {
        int n = Count();
        float value;
        if (axis == 0)
        {
            // Flexible asks for a near-square grid here rather than reading the current width: 7
            // children ask for 3 columns.
            int columns = constraint switch
            {
                GridConstraint.FixedColumnCount => Math.Max(1, constraintCount),
                GridConstraint.FixedRowCount => (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount),
                _ => Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))),
            };
            value = padding.horizontal + (cellSize.X + spacing.X) * columns - spacing.X;
        }
        else
        {
            Cells(n, out _, out int rows);
            value = padding.vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        }
        // Cells don't shrink or stretch, so minimum and preferred are equal and the flexible share
        // is 0.
        Set(ref totalMin, axis, value);
        Set(ref totalPreferred, axis, value);
        Set(ref totalFlexible, axis, 0f);
    }

    internal override void SetLayout(int axis)
    {
        int n = Count();
        Cells(n, out int columns, out int rows);
        float required = axis == 0 ? columns * cellSize.X + (columns - 1) * spacing.X : rows * cellSize.Y + (rows - 1) * spacing.Y;
        // Alignment moves the grid as one block; a partly filled last row still starts at the
        // first column.
        float start = StartOffset(axis, required);
        int index = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!LayoutSolver.TakesPart(t.GetChild(i), out var child))
            {
                continue;
            }
            // Row by row under each constraint: with 3 columns, index 4 lands in column 1, row 1.
            // Skipped children don't advance the index, so they leave no hole.
            int cx = index % columns;
            int cy = index / columns;
            index++;
            if (axis == 0)
            {
                SetChildAlongAxis(child, 0, start + (cellSize.X + spacing.X) * cx, cellSize.X);
            }
            else
            {
                SetChildAlongAxis(child, 1, start + (cellSize.Y + spacing.Y) * cy, cellSize.Y);
            }
        }
    }
}
