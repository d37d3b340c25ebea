namespace Kiln.Physics;

/// <summary>How <see cref="RigidBody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A push in newtons over the coming step: scaled by the step time, divided by the mass.</summary>
    Force,

    /// <summary>Like <see cref="Force"/> but mass-independent (metres per second squared).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (newton seconds): the velocity changes at once by the vector over the mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity (metres per second), whatever the mass.</summary>
    VelocityChange,
}
