using System.Numerics;
using Kiln;

/// <summary>Keeps a dragged object's position within some limits.</summary>
public abstract class DragConstraint : Behaviour
{
    public abstract Vector3 ConstraintPosition(Vector3 position);
}
