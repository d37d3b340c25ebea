using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Tweening;
using Project.Game.Stage.View;
using Quarn.Core;
using Quarn.Core.Sound;

/// <summary>
/// The body the player launches. A drag aims it (it turns and the arrow grows), a release launches it with an
/// impulse and costs a life. Each change of the lives waits until the body rests, then turns it back to its rest
/// heading or, with no lives left, kills it. Hits damage enemies; pickups and dead zones act on it.
/// </summary>
public class PlayerView : AbstractView
{
    private const float ArrowWidth = 1.28f;

    [RuntimeOnly] public SimpleSubject OnDied = new();
    public float MAX_FORCE = 30f;
    public float DAMAGE = 4f;
    public int INITIAL_LIFE = 5;
    public WingView? wing;
    public SpriteRenderer? arrow;
    private RigidBody? rb;
    private Vector3 currentDir;
    public int wingCount;
    private Vector3 initialPos;
    [RuntimeOnly] public ObservableValue<int> CurrentLife = new(0);
    private int previousLife;
    private Tween? rotTween;
    [RuntimeOnly] public bool isAlive = true;
    [RuntimeOnly] public bool isLocked;
    private RigidBodyConstraints constraint;

    public RigidBody? Rb => rb;

    /// <summary>The launch impulse waiting for the release (zero when nothing is aimed).</summary>
    public Vector3 CurrentDir => currentDir;

    public override void Start()
    {
        ComponentExtensions.SetActive(wing, false);
        initialPos = transform.position;
        CurrentLife.Value = INITIAL_LIFE;
        previousLife = INITIAL_LIFE;
        rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            constraint = rb.constraints;
        }
        SetArrowSize(ArrowWidth, 0f);
        CurrentLife.Subscribe(CheckDie).AddTo(sceneObject);
    }

    public void SetDir(Vector2 dir)
    {
        if (!isAlive || isLocked || IsMoving())
        {
            return;
        }
        rotTween?.Kill(false);
        var d = new Vector3(-0.1f * dir.X, 0f, -0.1f * dir.Y);
        float len = d.Length();
        if (len > MAX_FORCE)
        {
            d *= MAX_FORCE / len;
            len = MAX_FORCE;
        }
        currentDir = d;
        if (len > MAX_FORCE / 5f)
        {
            float angle = Mathf.SignedAngle(currentDir, Vector3.UnitZ, Vector3.UnitY);
            transform.rotation = Mathf.Euler(0f, -angle, 0f);
            if (arrow.Exists())
            {
                arrow!.transform.rotation = Mathf.Euler(90f, -angle, 0f);
                SetArrowSize(arrow.size.X, len * 3.84f / MAX_FORCE);
            }
        }
        else
        {
            SetArrowSize(ArrowWidth, 0f);
        }
    }

    public void Shot()
    {
        if (!isAlive || isLocked || IsMoving())
        {
            return;
        }
        SetArrowSize(ArrowWidth, 0f);
        if (currentDir.Length() > MAX_FORCE / 5f)
        {
            SoundManager.PlayLocalSound("Shot");
            CurrentLife.Value = CurrentLife.Value - 1;
            rb?.AddForce(currentDir, ForceMode.Impulse);
        }
        currentDir = Vector3.Zero;
    }

    public bool IsMoving() => rb.Exists() && rb!.velocity.LengthSquared() >= 0.001f;

    public void EnableWing(bool isTrue)
    {
        ComponentExtensions.SetActive(wing, isTrue);
        if (isTrue)
        {
            wingCount += 2;
        }
    }

    private void SetArrowSize(float width, float height)
    {
        if (arrow.Exists())
        {
            arrow!.size = new Vector2(width, height);
        }
    }

    private void CheckDie(int val)
    {
        if (!sceneObject.activeInHierarchy)
        {
            return;
        }
        StartRoutine(CheckDieRoutine(val));
    }

    private IEnumerator CheckDieRoutine(int val)
    {
        yield return Wait.Seconds(0.1f);
        while (IsMoving())
        {
            yield return null;
        }
        if (val > 0 || CurrentLife.Value > 0)
        {
            RotateBack();
            if (val < previousLife)
            {
                if (wingCount > 0)
                {
                    wingCount--;
                }
                if (wingCount <= 0)
                {
                    EnableWing(false);
                }
            }
        }
        else
        {
            Die();
        }
        previousLife = val;
    }

    private void RotateBack()
    {
        if (rb.Exists() && !rb!.isKinematic)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        float yaw = transform.eulerAngles.Y;
        rotTween = Tween.To(() => yaw, v =>
        {
            yaw = v;
            transform.rotation = Mathf.Euler(0f, v, 0f);
        }, 180f, 0.2f).SetLink(this);
    }

    private void Die()
    {
        // Several life checks can end with no lives left (a last launch into a dead zone): the body dies once.
        if (!isAlive)
        {
            return;
        }
        isAlive = false;
        OnDied.OnNext();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (!isAlive || isLocked || !collision.sceneObject.CompareTag("Enemy"))
        {
            return;
        }
        float speed = collision.relativeVelocity.Length();
        int damage = (int)(DAMAGE * StrikeFactor() * Mathf.Clamp(speed, 0f, 1f));
        if (damage >= 1 && collision.contactCount > 0)
        {
            var particle = StageMaster.Instance?.CreateHitParticle();
            if (particle != null)
            {
                particle.transform.position = collision.GetContact(0).point;
            }
        }
        collision.sceneObject.GetComponent<IDamagable>()?.TakeDamage(damage);
    }

    /// <summary>The wing, while it is out, makes every hit count more; without it a hit deals the plain damage.</summary>
    public float StrikeFactor() => wing.Exists() && wing!.IsOut ? System.Math.Max(1f, wing.strikeFactor) : 1f;

    public override void OnTriggerEnter(Collider other)
    {
        if (!isAlive)
        {
            return;
        }
        if (!isLocked && other.CompareTag("DeadZone"))
        {
            StuckInHole(other.transform.position, -other.transform.forward);
        }
        if (isAlive && !isLocked && other.CompareTag("PowerUp"))
        {
            other.sceneObject.GetComponent<PowerUp>()?.Execute(this);
        }
    }

    private void StuckInHole(Vector3 pos, Vector3 dir)
    {
        CurrentLife.Value = CurrentLife.Value - 1;
        if (rb.Exists())
        {
            rb!.velocity = Vector3.Zero;
            rb.isKinematic = true;
        }
        isLocked = true;
        var target = new Vector3(pos.X, transform.position.Y, pos.Z);
        transform.DoMove(target, 0.2f).SetLink(this).OnComplete(() =>
        {
            SoundManager.PlayLocalSound("Explode");
            if (rb.Exists())
            {
                rb!.isKinematic = false;
                rb.constraints = RigidBodyConstraints.None;
            }
            if (CameraView.Instance.Exists())
            {
                CameraView.Instance!.Shake();
            }
            rb?.AddForce(dir * 30f, ForceMode.Impulse);
            if (CurrentLife.Value >= 1)
            {
                Respawn();
            }
        });
    }

    private void Respawn() => StartRoutine(RespawnRoutine());

    private IEnumerator RespawnRoutine()
    {
        yield return Wait.Seconds(0.1f);
        float dur = 3f;
        while (IsMoving() && dur > 0f)
        {
            dur -= Time.DeltaTime;
            yield return null;
        }
        SoundManager.PlayLocalSound("Respawn");
        EnableWing(false);
        isLocked = false;
        if (rb.Exists())
        {
            rb!.isKinematic = true;
        }
        transform.rotation = Mathf.Euler(0f, 0f, 0f);
        transform.position = initialPos;
        if (rb.Exists())
        {
            rb!.constraints = constraint;
            rb.velocity = Vector3.Zero;
        }
        yield return null;
        if (rb.Exists())
        {
            rb!.isKinematic = false;
        }
    }
}
