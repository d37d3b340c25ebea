using System;
using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// Sounds of the body itself: a bounce off a wall or obstacle, louder and a little higher the harder it strikes,
/// and a soft tick each time the aim is stretched a step further, rising in pitch with the power.
/// </summary>
public class BodyFeel : Behaviour
{
    /// <summary>Speed into the surface below which a contact is a roll or a nudge, not a bounce.</summary>
    public float bounceMinSpeed = 1.5f;

    /// <summary>Speed into the surface at which the bounce is at full loudness.</summary>
    public float bounceFullSpeed = 14f;

    /// <summary>Real seconds between two bounce sounds at least (a body scraping along a wall makes one, not a buzz).</summary>
    public float bounceGap = 0.06f;

    /// <summary>How many ticks the aim gives from the weakest launch to full power.</summary>
    public int aimSteps = 8;

    private PlayerView? body;
    private float lastBounce = -1f;
    private int aimStep = -1;

    public int AimStep => aimStep;

    public override void Awake() => body = GetComponent<PlayerView>();

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.sceneObject.CompareTag("Enemy") || collision.contactCount == 0)
        {
            return;
        }
        float into = MathF.Abs(Vector3.Dot(collision.relativeVelocity, collision.GetContact(0).normal));
        float now = Time.RealtimeSinceStartup;
        if (into < bounceMinSpeed || (lastBounce >= 0f && now - lastBounce < bounceGap))
        {
            return;
        }
        lastBounce = now;
        float k = Mathf.Clamp01((into - bounceMinSpeed) / (bounceFullSpeed - bounceMinSpeed));
        FeelSounds.Play("Bounce", 0.25f + 0.75f * k, 0.9f + 0.25f * k, collision.GetContact(0).point);
    }

    public override void Update()
    {
        if (body == null)
        {
            return;
        }
        float max = body.MAX_FORCE;
        float len = body.CurrentDir.Length();
        float threshold = max / 5f;
        if (len <= threshold || max <= threshold)
        {
            aimStep = -1;
            return;
        }
        float pos = MathF.Min(aimSteps, (len - threshold) / (max - threshold) * aimSteps + 1e-3f);
        if (pos >= aimStep + 1)
        {
            aimStep = (int)pos;
            FeelSounds.Play("Tick", 0.5f + 0.5f * aimStep / aimSteps, 0.85f + 0.5f * aimStep / aimSteps, transform.position);
        }
        else if (pos < aimStep - 0.3f)
        {
            // Easing off steps back down quietly, with a little slack so a hand held still does not tick.
            aimStep = (int)pos;
        }
    }
}
