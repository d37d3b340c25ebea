/*
 * Clamps each enabled axis to center plus or minus half its size and passes the others through;
 * StandardDragger runs the point found on its drag plane through this before moving the target.
 */
using System;
using System.Numerics;
using Kiln;

/// <summary>Keeps a dragged object inside a box around <see cref="center"/> on the chosen axes.</summary>
public class AreaDragConstraint : DragConstraint
{
    [Serialized] private Vector3 center;
    [Serialized] private bool isXDirection = true;
    [Serialized] private bool isYDirection = false;
    [Serialized] private bool isZDirection = true;

    /// <summary>
    /// Full widths, not half extents, and not serialized, so they are the same for every instance:
    /// with center.X at 1, X stays within 0 to 2.
    /// </summary>
    [NonSerialized] private float sizeX = 2f;
    [NonSerialized] private float sizeY = 1f;
    [NonSerialized] private float sizeZ = 6f;

    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    public override Vector3 ConstraintPosition(Vector3 position)
    {
        if (isXDirection)
        {
            position.X = Math.Clamp(position.X, center.X - sizeX / 2f, center.X + sizeX / 2f);
        }
        if (isYDirection)
        {
            position.Y = Math.Clamp(position.Y, center.Y - sizeY / 2f, center.Y + sizeY / 2f);
        }
        if (isZDirection)
        {
            position.Z = Math.Clamp(position.Z, center.Z - sizeZ / 2f, center.Z + sizeZ / 2f);
        }
        return position;
    }
}
