using System.Numerics;
using Kiln;

namespace Quarn.Core;

/// <summary>Turns by a fixed number of degrees each frame about each axis.</summary>
public class Rotator : Behaviour
{
    [Serialized] private float X;
    [Serialized] private float Y;
    [Serialized] private float Z;

    public override void Update() => transform.eulerAngles = transform.eulerAngles + new Vector3(X, Y, Z);
}
