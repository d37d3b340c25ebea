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

    /// <summary>
    /// The longest a flight may last before the body is brought to rest where it is. No launch is possible and no
    /// life check can finish while the body moves, so a body kept moving (caught between two warp holes and the
    /// walls, or falling off the board) would leave a stage that can be neither won nor lost.
    /// </summary>
    public const float MAX_FLIGHT_SECONDS = 12f;

    /// <summary>The most warps one flight may take; the next one ends the flight at the exit.</summary>
    public const int MAX_WARPS_PER_FLIGHT = 4;

    /// <summary>How far below its start the body may be before it counts as off the board.</summary>
    private const float OffBoardDrop = 2f;

    [RuntimeOnly] public SimpleSubject OnDied = new();
    // A body that cannot launch, cannot hurt (a hit deals the whole part of DAMAGE times its speed) or starts
    // with no life could never win: templates keep these within what plays.
    [ValueRange(1, 1000)] public float MAX_FORCE = 30f;
    [ValueRange(1, 1000)] public float DAMAGE = 4f;
    [ValueRange(1, 1000)] public int INITIAL_LIFE = 5;
    public WingView? wing;
    public SpriteRenderer? arrow;
    private RigidBody? rb;
    private Vector3 currentDir;
    [ValueRange(0, 1000)] public int wingCount;
    private Vector3 initialPos;
    [RuntimeOnly] public ObservableValue<int> CurrentLife = new(0);
    private int previousLife;
    private Tween? rotTween;
    [RuntimeOnly] public bool isAlive = true;

    /// <summary>The stage that loaded this body (it hands itself down when it sets up); the stage being played for a body put in by hand.</summary>
    [RuntimeOnly] internal StageView? stage;

    private StageView? Stage => stage.Exists() ? stage : StageView.Of(this);
    [RuntimeOnly] public bool isLocked;
    private RigidBodyConstraints constraint;
    private readonly System.Collections.Generic.Stack<LifeCheck> spareChecks = new();
    private readonly System.Collections.Generic.List<YawTurn> turns = new(2);
    private float flightTime;
    private int flightWarps;

    public RigidBody? Rb => rb;

    /// <summary>Flights cut short because they went on too long (for the run statistics and tests).</summary>
    public int FlightsEnded { get; private set; }

    /// <summary>Called by a warp hole each time it throws the body out of its partner.</summary>
    public void CountWarp() => flightWarps++;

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

    public override void Update()
    {
        if (!isAlive || isLocked || !IsMoving())
        {
            flightTime = 0f;
            flightWarps = 0;
            return;
        }
        flightTime += Time.DeltaTime;
        if (flightTime > MAX_FLIGHT_SECONDS || flightWarps > MAX_WARPS_PER_FLIGHT || OffBoard(transform.position))
        {
            EndFlight();
        }
    }

    /// <summary>
    /// Below the board: fallen through a gap or off an edge. Nothing down there can be struck, so the flight ends
    /// at once (the launch has cost its life) rather than after a long fall.
    /// </summary>
    private bool OffBoard(Vector3 p) => !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || p.Y < initialPos.Y - OffBoardDrop;

    /// <summary>
    /// Ends a flight that went on too long, or fell off the board, as a rest would: the body stops where it is, or,
    /// off the board, goes back to its start. The pending life checks then see it at rest and the stage goes on by its rules.
    /// </summary>
    private void EndFlight()
    {
        FlightsEnded++;
        flightTime = 0f;
        flightWarps = 0;
        bool offBoard = OffBoard(transform.position);
        Log.Message(offBoard ? "The body fell off the board: it goes back to its start" : "A flight went on too long: the body is brought to rest");
        if (offBoard)
        {
            StartRoutine(PutBackAtStart());
        }
        else
        {
            rb!.Sleep();
        }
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
            SoundManager.PlayLocalSound("Shot", transform.position);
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
        RunRoutine(LifeCheck.Rent(this, spareChecks, val));
    }

    /// <summary>The end of a life check, once the body rests after the change to <paramref name="val"/>.</summary>
    internal void FinishLifeCheck(int val)
    {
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
        rotTween = YawTurn.Start(turns, this, 180f, 0.2f);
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

    /// <summary>Goes with its stage; the aim guide's dots stay behind for the next body.</summary>
    public override void Dispose()
    {
        ReleaseAimDots();
        base.Dispose();
    }

    /// <summary>
    /// The stage is taken down: the aim guide's dots leave at once for the next stage's body, which may start
    /// before this one is gone at the end of the frame.
    /// </summary>
    internal void ReleaseAimDots()
    {
        if (this.Exists() && GetComponent<AimGuide>() is { } guide && guide.Exists())
        {
            guide.ReleaseDots();
        }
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
            var particle = Stage?.Master?.CreateHitParticle();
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
            SoundManager.PlayLocalSound("Explode", transform.position);
            if (rb.Exists())
            {
                rb!.isKinematic = false;
                rb.constraints = RigidBodyConstraints.None;
            }
            Stage?.Camera?.Shake();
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
        SoundManager.PlayLocalSound("Respawn", initialPos);
        EnableWing(false);
        isLocked = false;
        yield return PutBackAtStart();
    }

    /// <summary>Puts the body back at its start, turned to yaw 0 with the template's constraints, and lets it go a frame later.</summary>
    private IEnumerator PutBackAtStart()
    {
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
