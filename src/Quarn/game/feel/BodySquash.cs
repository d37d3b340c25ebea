using System;
using System.Numerics;
using Kiln;

/// <summary>
/// The body's look squashes against what it strikes hard: flattened along the line of the strike and a little wider
/// across it, more the harder the strike, then it springs back past round and settles. Only the look's holder is
/// scaled (its child turned back, so the squash follows the strike and not the body's heading); the body, its
/// collider and its motion never change. It takes its strikes from the body's dust burst, which decides what counts
/// as hard, and costs no update at rest.
/// </summary>
public class BodySquash : Behaviour
{
    /// <summary>The holder of the body's look (scaled); its one child is the look itself (turned back).</summary>
    public Transform? holder;

    /// <summary>How flat the weakest strike that counts makes the body, and the hardest.</summary>
    public float minAmount = 0.1f;

    public float maxAmount = 0.32f;

    /// <summary>Seconds of game time from the strike until the look is round again.</summary>
    public float seconds = 0.32f;

    /// <summary>How much wider than round the body grows across the strike, for each unit it flattens along it.</summary>
    public float widen = 0.5f;

    public float bodyRadius = 0.5f;

    private Transform? look;
    private Vector3 worldNormal = Vector3.UnitX;
    private float amount;
    private float age = -1f;

    /// <summary>How flat the look is along the strike now (0: round; negative: springing past round).</summary>
    public float Flatness { get; private set; }

    public bool IsSquashing => age >= 0f;

    public override void Start()
    {
        if (holder.Exists() && holder!.childCount > 0)
        {
            look = holder.GetChild(0);
        }
        SuspendUpdates();
    }

    /// <summary>A strike of strength <paramref name="k"/> (0: the weakest that counts, 1: the hardest) against a surface facing <paramref name="normal"/>.</summary>
    public void Strike(Vector3 normal, float k)
    {
        normal.Y = 0f;
        if (!holder.Exists() || !look.Exists() || normal.LengthSquared() < 1e-6f)
        {
            return;
        }
        float a = minAmount + (maxAmount - minAmount) * Mathf.Clamp01(k);
        // A harder strike while one plays out takes over; a softer one leaves it.
        if (age >= 0f && a < amount * CurrentEnvelope())
        {
            return;
        }
        worldNormal = Vector3.Normalize(normal);
        amount = a;
        age = 0f;
        ResumeUpdates();
        Place(a);
    }

    public override void Update()
    {
        if (age < 0f)
        {
            SuspendUpdates();
            return;
        }
        age += Time.DeltaTime;
        float k = age / seconds;
        if (k >= 1f)
        {
            age = -1f;
            Rest();
            SuspendUpdates();
            return;
        }
        Place(amount * CurrentEnvelope() * MathF.Cos(k * MathF.PI * 2.5f));
    }

    private float CurrentEnvelope()
    {
        float k = Mathf.Clamp01(age / seconds);
        return (1f - k) * (1f - k);
    }

    /// <summary>The look flattened by <paramref name="s"/> along the strike, its side on the struck surface kept in place.</summary>
    private void Place(float s)
    {
        Flatness = s;
        // The strike's line in the body's own frame: the body turns only about its up axis.
        var n = Vector3.Transform(worldNormal, Quaternion.Inverse(transform.rotation));
        n.Y = 0f;
        if (n.LengthSquared() < 1e-6f)
        {
            return;
        }
        n = Vector3.Normalize(n);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-n.Z, n.X));
        holder!.localRotation = turn;
        holder.localScale = new Vector3(1f - s, 1f + widen * s, 1f + widen * s);
        holder.localPosition = -n * (bodyRadius * s);
        look!.localRotation = Quaternion.Inverse(turn);
    }

    private void Rest()
    {
        Flatness = 0f;
        if (holder.Exists())
        {
            holder!.localRotation = Quaternion.Identity;
            holder.localScale = Vector3.One;
            holder.localPosition = Vector3.Zero;
        }
        if (look.Exists())
        {
            look!.localRotation = Quaternion.Identity;
        }
    }
}
