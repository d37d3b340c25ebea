using System;
using System.Numerics;
using Kiln;

/// <summary>
/// The body's idle life while it waits under the title: it breathes (its look swells and settles a little) and
/// blinks now and then, on the game's clock. Something that shows the waiting body calls <see cref="Pose"/> every
/// frame and <see cref="Rest"/> when it stops; by itself the body stays as it is. Only the look and the eyes move,
/// never the body or its collider.
/// </summary>
public class BodyIdle : Behaviour
{
    /// <summary>The body's look (the part that breathes).</summary>
    public Transform? look;

    /// <summary>The eyes (each closes by flattening, its pupil with it).</summary>
    public Transform[] eyes = Array.Empty<Transform>();

    public float breathSeconds = 2.2f;
    public float breathAmount = 0.025f;

    /// <summary>Seconds of one round of blinks, when in the round each blink starts (a double one now and then), and how long a blink takes.</summary>
    public float blinkRound = 4.8f;

    public float[] blinkAt = { 0.9f, 3.3f, 3.62f };

    public float blinkSeconds = 0.18f;

    private Vector3 lookScale = Vector3.One;
    private Vector3[] eyeScales = Array.Empty<Vector3>();
    private bool posed;

    // Made with the body, so its first pose under the title makes nothing.
    public override void Awake() => eyeScales = new Vector3[eyes.Length];

    /// <summary>How closed the eyes are now (0: open, 1: shut).</summary>
    public float Closed { get; private set; }

    /// <summary>Poses the body for game time <paramref name="t"/>: a breath, and a blink when one is due.</summary>
    public void Pose(float t)
    {
        if (!posed)
        {
            Capture();
        }
        float b = breathAmount * MathF.Sin(t * (MathF.Tau / breathSeconds));
        if (look.Exists())
        {
            look!.localScale = lookScale * new Vector3(1f - 0.5f * b, 1f + b, 1f - 0.5f * b);
        }
        // A blink shuts the eyes quickly and opens them a little slower.
        float inRound = blinkRound > 0f ? t % blinkRound : t;
        Closed = 0f;
        for (int i = 0; i < blinkAt.Length; i++)
        {
            float u = (inRound - blinkAt[i]) / blinkSeconds;
            if (u >= 0f && u < 1f)
            {
                Closed = u < 0.4f ? u / 0.4f : 1f - (u - 0.4f) / 0.6f;
            }
        }
        for (int i = 0; i < eyes.Length; i++)
        {
            if (eyes[i].Exists())
            {
                var s = eyeScales[i];
                eyes[i].localScale = new Vector3(s.X, s.Y * (1f - 0.9f * Closed), s.Z);
            }
        }
    }

    /// <summary>The body as it was before the first pose, exactly.</summary>
    public void Rest()
    {
        if (!posed)
        {
            return;
        }
        posed = false;
        Closed = 0f;
        if (look.Exists())
        {
            look!.localScale = lookScale;
        }
        for (int i = 0; i < eyes.Length; i++)
        {
            if (eyes[i].Exists())
            {
                eyes[i].localScale = eyeScales[i];
            }
        }
    }

    private void Capture()
    {
        posed = true;
        if (look.Exists())
        {
            lookScale = look!.localScale;
        }
        if (eyeScales.Length != eyes.Length)
        {
            eyeScales = new Vector3[eyes.Length];
        }
        for (int i = 0; i < eyes.Length; i++)
        {
            eyeScales[i] = eyes[i].Exists() ? eyes[i].localScale : Vector3.One;
        }
    }
}
