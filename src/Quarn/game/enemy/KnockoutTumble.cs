using System.Numerics;
using Kiln;

/// <summary>
/// The look of a knocked-out enemy, on its own: it pops up and away from the blow, tumbles, swells for a moment and
/// shrinks to nothing, then removes itself. It has no collider and takes no part in play.
/// </summary>
public class KnockoutTumble : Behaviour
{
    public float lifetime = 0.7f;
    public float gravity = 22f;
    public float spinDegrees = 720f;

    private Vector3 velocity;
    private Vector3 spinAxis = Vector3.UnitX;
    private Vector3 startScale = Vector3.One;
    private float age;

    public float Age => age;

    /// <summary>Starts the tumble, thrown along <paramref name="away"/> (a flat direction of length one).</summary>
    public void Launch(Vector3 away)
    {
        velocity = away * 3.5f + new Vector3(0f, 7.5f, 0f);
        var axis = Vector3.Cross(Vector3.UnitY, away);
        spinAxis = axis.LengthSquared() > 1e-6f ? Vector3.Normalize(axis) : Vector3.UnitX;
        startScale = transform.localScale;
        age = 0f;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        if (age >= lifetime)
        {
            Destroy(sceneObject);
            return;
        }
        velocity.Y -= gravity * dt;
        transform.position += velocity * dt;
        transform.rotation = Quaternion.CreateFromAxisAngle(spinAxis, spinDegrees * dt * Mathf.Deg2Rad) * transform.rotation;
        float k = age / lifetime;
        // A quick swell (the pop), then an ease-in shrink to nothing.
        float s = k < 0.15f ? 1f + k / 0.15f * 0.2f : 1.2f * (1f - (k - 0.15f) / 0.85f * ((k - 0.15f) / 0.85f));
        transform.localScale = startScale * s;
    }
}
