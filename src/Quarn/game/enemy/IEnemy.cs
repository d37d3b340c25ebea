using Kiln;
using Quarn.Core;

/// <summary>
/// What the stage, the HUD and the tools know of an enemy, whatever its kind: its health, the blow that damages it,
/// its death (raised once; the stage counts it), its bar on the HUD and where it stands. A kind of enemy is a
/// component that implements this (or derives from <see cref="EnemyNormal"/> and overrides what differs) on a
/// template tagged "Enemy" with a rigid body and a collider.
/// </summary>
public interface IEnemy : IDamagable
{
    /// <summary>Raised once, when the enemy dies, before it changes.</summary>
    SimpleSubject OnDie { get; }

    float Health { get; }

    float MaxHealth { get; }

    bool IsDead { get; }

    /// <summary>Its bar on the HUD, while it has one.</summary>
    HealthBar? Bar { get; }

    Transform transform { get; }

    /// <summary>True while it has left the update phases (at rest); the HUD then places its bar for it.</summary>
    bool updatesSuspended { get; }

    void ResumeUpdates();

    void Die();
}

/// <summary>Small helpers over <see cref="IEnemy"/>.</summary>
public static class EnemyExtensions
{
    /// <summary>True when the enemy is a live component (not destroyed).</summary>
    public static bool Exists(this IEnemy? enemy) => enemy is EngineObject o && o.Exists();
}
