using System;
using System.Numerics;
using Kiln;

/// <summary>Floats up and down around its start, each object with its own phase.</summary>
public class FloatingObject : Behaviour
{
    [Serialized] private float height = 0.1f;
    [Serialized] private float period = 1f;
    private Vector3 initialPosition;
    private float offset;

    public override void Start()
    {
        initialPosition = transform.localPosition;
        offset = 1f - 2f * GameRandom.Shared.NextFloat();
    }

    public override void Update() =>
        transform.localPosition = initialPosition - Vector3.UnitY * MathF.Sin((Time.SinceStart + offset) * period) * height;
}
