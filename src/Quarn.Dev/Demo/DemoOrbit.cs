using System;
using System.Numerics;
using Kiln;

namespace Quarn.Demo;

/// <summary>Flies its object round a circle (the trail in the drawing demo follows it).</summary>
public sealed class DemoOrbit : Behaviour
{
    public Vector3 centre = new(0, 1, 0);
    public float radius = 3f;
    public float degreesPerSecond = 120f;
    public float wave = 0.5f;

    public override void Update()
    {
        float a = Time.SinceStart * degreesPerSecond * Mathf.Deg2Rad;
        transform.position = centre + new Vector3(MathF.Sin(a) * radius, MathF.Sin(a * 2f) * wave, MathF.Cos(a) * radius);
    }
}
