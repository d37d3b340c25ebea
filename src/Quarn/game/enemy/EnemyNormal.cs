using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Project.Game.Stage.View;
using Quarn.Core;
using Quarn.Core.Sound;

/// <summary>
/// An enemy: a weighted toy that rights itself, loses health when the body strikes it (with a short cool-down
/// after each hit), shows a floating health bar and dies when its health is gone. An enemy at rest (its body asleep,
/// its cool-down over, its bar in place) has nothing to do frame by frame: it leaves the update phases until it
/// moves or is struck, and the HUD places its bar if the view changes meanwhile.
/// </summary>
public class EnemyNormal : Behaviour, IEnemy
{
    [RuntimeOnly] public SimpleSubject OnDie = new();
    // An enemy with no health could never be knocked out, nor one that never cools down after a hit hurt again.
    [Serialized, ValueRange(1, 1_000_000)] private float HP = 10f;
    private float MaxHP;
    [RuntimeOnly] public HealthBar? healthBar;
    [Serialized, ValueRange(0, 60)] private float coolDown = 0.1f;
    [RuntimeOnly] public float curCoolDown;
    private RigidBody? rb;
    private bool isDied;
    private EnemyFeel? feel;
    private StageView? stage;
    private InGameUI? restingIn;
    private float startY;

    /// <summary>How far below where it stood an enemy may fall (off the board's edge, through a gap) before it is out.</summary>
    public const float FallDepth = 2f;

    /// <summary>The HUD of this enemy's stage (found once, again only if that stage went).</summary>
    private InGameUI? HUD
    {
        get
        {
            if (!stage.Exists())
            {
                stage = StageView.Of(this);
            }
            return stage.Exists() ? stage!.HUD : null;
        }
    }

    public float Health => HP;

    public float MaxHealth => MaxHP;

    public bool IsDead => isDied;

    SimpleSubject IEnemy.OnDie => OnDie;

    HealthBar? IEnemy.Bar => healthBar;

    public override void Start()
    {
        rb = GetComponent<RigidBody>();
        feel = GetComponent<EnemyFeel>();
        MaxHP = HP;
        startY = transform.position.Y;
        var ui = HUD;
        if (ui.Exists())
        {
            healthBar = ui!.CreateHealthBar();
            healthBar.SetHealth(1f);
        }
        if (rb != null)
        {
            rb.centerOfMass = Vector3.Zero;
        }
    }

    public override void Update()
    {
        if (isDied)
        {
            return;
        }
        curCoolDown -= Time.DeltaTime;
        if (transform.position.Y < startY - FallDepth)
        {
            // Knocked off the board: it cannot come back, so it counts as knocked out.
            Die();
            return;
        }
        var ui = HUD;
        if (ui.Exists())
        {
            ui!.UpdateHealthBar(this);
            RestIfIdle(ui);
        }
    }

    /// <summary>
    /// Leaves the update phases while nothing can happen here: the body sleeps (so FixedUpdate has nothing to right),
    /// the cool-down is over (counting it further changes nothing) and the bar stands where this frame put it. A move
    /// of the enemy (the physics waking it, a push, a script) brings it back at once, a hit does too, and the HUD,
    /// told of it, places its bar when the view changes.
    /// </summary>
    private void RestIfIdle(InGameUI ui)
    {
        if (rb == null || !rb.IsSleeping() || !(curCoolDown < 0f) || transform.hasChanged || !ui.isActiveAndEnabled)
        {
            return;
        }
        SuspendUpdates(untilMoved: true);
        restingIn = ui;
        ui.Rest(this);
    }

    public override void FixedUpdate()
    {
        if (isDied || rb == null || rb.IsSleeping())
        {
            return;
        }
        float d = Vector3.Dot(transform.up, Vector3.UnitY);
        // Standing still and upright there is nothing to right, and the force would keep the enemy awake for
        // ever: left alone, the physics lets it sleep until something strikes it.
        if (d > UprightDot && rb.velocity.LengthSquared() < StillSquared && rb.angularVelocity.LengthSquared() < StillSquared)
        {
            return;
        }
        float k = (1.3f - d) * 10f;
        var point = transform.TransformPoint(new Vector3(0f, 10f, 0f));
        rb.AddForceAtPosition(new Vector3(0f, k, 0f), point, ForceMode.Force);
    }

    /// <summary>Upright within half a degree.</summary>
    private const float UprightDot = 0.99996f;

    /// <summary>Slower than 0.1 m/s and 0.1 rad/s.</summary>
    private const float StillSquared = 0.01f;

    public virtual void TakeDamage(float damage)
    {
        if (isDied || !(damage > 0f) || !(curCoolDown < 0f))
        {
            return;
        }
        ResumeUpdates();
        SoundManager.PlayLocalSound("Hit", transform.position);
        HP -= damage;
        feel?.Struck(damage);
        if (HP <= 0f)
        {
            Die();
        }
        curCoolDown = coolDown;
        if (healthBar.Exists())
        {
            healthBar!.SetHealth(HP / MaxHP);
        }
    }

    public virtual void Die()
    {
        // The stage counts deaths: an enemy that died already must not be counted again.
        if (isDied)
        {
            return;
        }
        OnDie.OnNext();
        isDied = true;
        if (rb != null)
        {
            rb.isKinematic = true;
        }
        var col = GetComponent<Collider>();
        if (col != null)
        {
            col.enabled = false;
        }
        feel?.KnockOut();
        StartRoutine(DeathRoutine());
        if (healthBar.Exists())
        {
            Destroy(healthBar!.sceneObject);
        }
    }

    private IEnumerator DeathRoutine()
    {
        yield return null;
        Destroy(sceneObject);
    }

    public override void OnDestroy()
    {
        if (restingIn.Exists())
        {
            restingIn!.Forget(this);
        }
        if (healthBar.Exists())
        {
            Destroy(healthBar!.sceneObject);
        }
    }
}
