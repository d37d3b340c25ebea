using System.Numerics;
using Kiln;

/// <summary>
/// Keeps the body's aiming arrow lying on the ground just ahead of the body: the sprite grows from its middle,
/// so it is moved out along its own pointing direction by half its drawn length.
/// </summary>
public class AimArrow : Behaviour
{
    /// <summary>Distance from the body's centre to where the arrow begins.</summary>
    public float gap = 0.55f;

    /// <summary>Height above the ground, so the arrow never flickers into it.</summary>
    public float lift = 0.03f;

    /// <summary>Height of the body's centre above the ground it rests on.</summary>
    public float bodyHeight = 0.5f;

    private SpriteRenderer? sprite;

    public override void Awake() => sprite = GetComponent<SpriteRenderer>();

    public override void LateUpdate()
    {
        var body = transform.parent;
        if (sprite == null || body == null)
        {
            return;
        }
        float length = sprite.size.Y;
        if (length <= 0f)
        {
            return;
        }
        var dir = transform.up;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-6f)
        {
            return;
        }
        dir = Vector3.Normalize(dir);
        var p = body.position + dir * (gap + length * 0.5f);
        p.Y = body.position.Y - bodyHeight + lift;
        transform.position = p;
    }
}
