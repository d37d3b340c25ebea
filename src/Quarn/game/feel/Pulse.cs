using System;
using System.Numerics;
using Kiln;

/// <summary>
/// A slow breathing of size, for a glow under a pickup or the teeth round a dead zone: the scale swings by
/// <see cref="amount"/> either side of the template's own, <see cref="rate"/> times a second, on the game clock.
/// </summary>
public class Pulse : Behaviour
{
    public float amount = 0.12f;
    public float rate = 1.2f;

    /// <summary>Where in the swing it starts (0..1), so neighbours do not breathe in step.</summary>
    public float phase;

    private Vector3 baseScale = Vector3.One;

    public override void Awake() => baseScale = transform.localScale;

    public override void Update()
    {
        float k = 1f + amount * MathF.Sin(2f * MathF.PI * (rate * Time.SinceStart + phase));
        transform.localScale = baseScale * k;
    }
}
