using System.Numerics;
using Kiln;

namespace Quarn.Demo;

/// <summary>Turns its object at a steady rate and bobs it gently, so the drawing demo has something alive.</summary>
public sealed class DemoSpinner : Behaviour
{
    public Vector3 degreesPerSecond = new(0, 45, 0);
    public float bobHeight;
    public float bobSpeed = 2f;
    private Vector3 home;

    public override void Start() => home = transform.position;

    public override void Update()
    {
        transform.Rotate(degreesPerSecond * Time.DeltaTime);
        if (bobHeight != 0)
        {
            transform.position = home + new Vector3(0, bobHeight * (0.5f + 0.5f * System.MathF.Sin(Time.SinceStart * bobSpeed)), 0);
        }
    }
}
