namespace Kiln.Physics;

/// <summary>Base of every collider shape. (Filled in by the physics module.)</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}
