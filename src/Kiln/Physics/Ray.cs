using System.Numerics;

namespace Kiln;

/// <summary>A half-line from <see cref="origin"/> along the unit vector <see cref="direction"/>.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float l = direction.Length();
        this.direction = l > 1e-12f && float.IsFinite(l) ? direction / l : Vector3.UnitZ;
    }

    public readonly Vector3 origin;

    /// <summary>Always of length one (a zero or non-finite direction becomes +z).</summary>
    public readonly Vector3 direction;

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} -> {direction})";
}
