/*
 * Each frame it looks at the target's position brought to its own height, which keeps the look
 * direction level.
 */
using System.Numerics;
using Kiln;

/// <summary>Keeps facing its target, turning about the vertical only.</summary>
public class TestFacing : Behaviour
{
    public SceneObject? target;

    public override void Update()
    {
        if (!target.Exists())
        {
            return;
        }
        var t = target!.transform.position;
        var p = transform.position;
        var look = new Vector3(t.X, p.Y, t.Z);
        // Straight above or below the target no level direction is left, so the rotation stays.
        if ((look - p).LengthSquared() > 1e-10f)
        {
            transform.LookAt(look);
        }
    }
}
