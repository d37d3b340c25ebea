using System;
using System.Numerics;
using Kiln;
using Kiln.Tweening;
using Project.Game.Stage.View;
using Quarn.Core.Sound;

/// <summary>
/// How a hit on an enemy feels: a white flash and a squash that wobbles out, a freeze of a few frames scaled by the
/// damage, a small camera shake on strong hits; and on the knock-out, the enemy's look pops up and tumbles away as a
/// separate short-lived object while the enemy itself goes at once. Between hits it costs no update.
/// </summary>
public class EnemyFeel : Behaviour
{
    /// <summary>Damage from which a hit also shakes the camera a little.</summary>
    public float strongHit = 3f;

    public float flashSeconds = 0.09f;
    public float squashSeconds = 0.28f;

    /// <summary>While the stage waits under the title: seconds of one breath and how much it swells, seconds of one sway to and fro and its widest lean in degrees.</summary>
    public float idleBreathSeconds = 2.6f;

    public float idleBreath = 0.04f;
    public float idleSwaySeconds = 3.4f;
    public float idleSwayDegrees = 3f;

    private Transform[] parts = Array.Empty<Transform>();
    private Vector3[] partPositions = Array.Empty<Vector3>();
    private Vector3[] partScales = Array.Empty<Vector3>();
    private Quaternion[] partRotations = Array.Empty<Quaternion>();
    private Vector3 foot;
    private bool idling;
    private bool idleOver;
    private MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    private Color[] colors = Array.Empty<Color>();
    private float flashLeft;
    private float squashAge = -1f;
    private float squashAmount;

    public bool IsFlashing => flashLeft > 0f;

    public bool IsSquashing => squashAge >= 0f;

    /// <summary>Whether the look is in an idle pose now (see <see cref="Idle"/>).</summary>
    public bool IsIdling => idling;

    public override void Start()
    {
        int n = transform.childCount;
        parts = new Transform[n];
        partPositions = new Vector3[n];
        partScales = new Vector3[n];
        partRotations = new Quaternion[n];
        // The enemy stands on the lowest point of its look (its parts are unit meshes, scaled): it sways about it.
        float low = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            parts[i] = transform.GetChild(i);
            partPositions[i] = parts[i].localPosition;
            partScales[i] = parts[i].localScale;
            partRotations[i] = parts[i].localRotation;
            low = MathF.Min(low, partPositions[i].Y - 0.5f * MathF.Abs(partScales[i].Y));
        }
        foot = new Vector3(0f, float.IsFinite(low) ? low : 0f, 0f);
        renderers = GetComponentsInChildren<MeshRenderer>();
        colors = new Color[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            colors[i] = renderers[i].material.color;
        }
    }

    /// <summary>
    /// The look's idle pose at game time <paramref name="t"/> while the stage waits under the title: a breath and a
    /// sway on its feet like a weighted toy, <paramref name="phase"/> (0 to 1) out of step with other enemies. Only
    /// the look moves, never the enemy. The first hit ends it for good.
    /// </summary>
    public void Idle(float t, float phase)
    {
        if (idleOver || parts.Length == 0)
        {
            return;
        }
        idling = true;
        float b = idleBreath * MathF.Sin((t / idleBreathSeconds + phase) * MathF.Tau);
        var k = new Vector3(1f - 0.5f * b, 1f + b, 1f - 0.5f * b);
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, idleSwayDegrees * Mathf.Deg2Rad * MathF.Sin((t / idleSwaySeconds + phase * 1.7f) * MathF.Tau));
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Exists())
            {
                p.localPosition = foot + Vector3.Transform((partPositions[i] - foot) * k, lean);
                p.localRotation = lean * partRotations[i];
                p.localScale = partScales[i] * k;
            }
        }
    }

    /// <summary>The look exactly as it was before its idle pose.</summary>
    public void EndIdle()
    {
        if (!idling)
        {
            return;
        }
        idling = false;
        Squash(0f);
    }

    /// <summary>A hit that counted: <paramref name="damage"/> was taken.</summary>
    public void Struck(float damage)
    {
        idleOver = true;
        EndIdle();
        ResumeUpdates();
        flashLeft = flashSeconds;
        squashAge = 0f;
        squashAmount = Mathf.Clamp(0.1f + 0.06f * damage, 0.1f, 0.34f);
        // The beat and the shake are this enemy's stage's, not whichever stage came last.
        var stage = StageView.Of(this);
        if (stage == null)
        {
            return;
        }
        stage.HitPause?.Hit(damage);
        var view = stage.Camera;
        if (damage >= strongHit && view != null && view.cameraTranform.Exists())
        {
            view.cameraTranform!.DoShakePosition(0.2f, 0.16f, 24, 90f, false, true);
        }
    }

    /// <summary>The enemy is knocked out: its look leaves as a tumbling copy of itself, with its own sound.</summary>
    public void KnockOut()
    {
        SoundManager.PlayLocalSound("Knockout", transform.position);
        RestoreLook();
        var holder = new SceneObject("Knockout");
        var t = holder.transform;
        t.SetParent(transform.parent, false);
        t.position = transform.position;
        t.rotation = transform.rotation;
        t.localScale = transform.localScale;
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Exists())
            {
                parts[i].SetParent(t, true);
            }
        }
        var away = Vector3.UnitZ;
        // Away from this stage's body, not from whichever body was made first.
        var body = StageView.Of(this)?.player;
        if (body.Exists())
        {
            var d = transform.position - body!.transform.position;
            d.Y = 0f;
            if (d.LengthSquared() > 1e-4f)
            {
                away = Vector3.Normalize(d);
            }
        }
        holder.AddComponent<KnockoutTumble>().Launch(away);
        parts = Array.Empty<Transform>();
        renderers = Array.Empty<MeshRenderer>();
    }

    public override void Update()
    {
        if (flashLeft > 0f)
        {
            flashLeft -= Time.UnscaledDeltaTime;
            float k = flashLeft > 0f ? 0.75f * flashLeft / flashSeconds + 0.1f : 0f;
            for (int i = 0; i < renderers.Length; i++)
            {
                renderers[i].material.mainColor = Color.Lerp(colors[i], Color.White, k);
            }
        }
        if (squashAge >= 0f)
        {
            squashAge += Time.UnscaledDeltaTime;
            float k = squashAge / squashSeconds;
            if (k >= 1f)
            {
                squashAge = -1f;
                Squash(0f);
            }
            else
            {
                // A squash that springs back past round and settles: flatter first, then a little tall.
                Squash(squashAmount * (1f - k) * (1f - k) * MathF.Cos(k * MathF.PI * 2.5f));
            }
        }
        if (!(flashLeft > 0f) && squashAge < 0f)
        {
            // Played out: nothing to do until the next hit.
            SuspendUpdates();
        }
    }

    private void Squash(float s)
    {
        var k = new Vector3(1f + 0.6f * s, 1f - s, 1f + 0.6f * s);
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].localPosition = partPositions[i] * k;
            parts[i].localScale = partScales[i] * k;
            parts[i].localRotation = partRotations[i];
        }
    }

    private void RestoreLook()
    {
        idling = false;
        flashLeft = 0f;
        squashAge = -1f;
        Squash(0f);
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i].material.mainColor = colors[i];
        }
    }
}
