using Kiln;
using Project.Game.Stage.View;

/// <summary>
/// Time beats that make impacts land: a freeze of a few frames on a damaging hit (longer the harder the hit) and a
/// short slow-motion on the blow that clears the stage. It works through the game's time scale, counting frames of
/// game time (<see cref="Time.GameFrameCount"/>) and the real seconds of those frames, so a pause taken in the
/// middle of a beat uses none of it up; it hands the scale back as it found it; if something else sets the scale
/// meanwhile, that wins and the beat lets go.
/// </summary>
public class HitPause : Behaviour
{
    /// <summary>The one of the stage being played; a stage's own parts use their stage's (<see cref="StageView.HitPause"/>).</summary>
    public static HitPause? Instance => StageView.Current?.HitPause;

    /// <summary>Time scale while frozen: near zero rather than zero, so nothing divides by a zero frame time.</summary>
    public float frozenScale = 0.02f;

    /// <summary>Time scale at the deepest point of the final blow's slow motion.</summary>
    public float slowScale = 0.15f;

    /// <summary>Real seconds the final blow stays at <see cref="slowScale"/>, then the seconds it takes back to full speed.</summary>
    public float slowHold = 0.25f;

    public float slowRelease = 0.35f;

    // Frozen through this game frame number: the frames after the hit up to and including it run frozen.
    private int frozenThrough = -1;
    // The game frame last counted: paused frames repeat it and count nothing.
    private int countedFrame = -1;
    private float slowAge = -1f;
    private bool owning;
    private float restoreScale = 1f;
    private float appliedScale = 1f;

    public bool IsActive => owning;

    private bool Frozen => frozenThrough >= 0;

    /// <summary>Freezes play for 2 to 4 frames: 2 for a graze of 1 damage, 4 for a full-speed strike of 4 or more.</summary>
    public void Hit(float damage)
    {
        if (!(damage > 0f))
        {
            return;
        }
        int frames = damage >= 4f ? 4 : damage >= 2f ? 3 : 2;
        int through = Time.GameFrameCount + frames;
        if (through > frozenThrough)
        {
            frozenThrough = through;
        }
        Apply();
    }

    /// <summary>The blow that clears the stage: a short slow motion that eases back to full speed.</summary>
    public void FinalBlow()
    {
        slowAge = 0f;
        Apply();
    }

    /// <summary>The scale this beat wants now, or 1 when it wants nothing.</summary>
    private float Wanted()
    {
        if (Frozen)
        {
            return frozenScale;
        }
        if (slowAge >= 0f)
        {
            if (slowAge < slowHold)
            {
                return slowScale;
            }
            float k = (slowAge - slowHold) / slowRelease;
            return k >= 1f ? 1f : slowScale + (1f - slowScale) * k * k;
        }
        return 1f;
    }

    private void Apply()
    {
        if (!owning)
        {
            restoreScale = Time.TimeScale;
            owning = true;
        }
        else if (Time.TimeScale != appliedScale)
        {
            // Someone else set the scale (a pause, say): leave it to them.
            Release(false);
            return;
        }
        float wanted = Wanted();
        if (wanted >= 1f)
        {
            Release(true);
            return;
        }
        appliedScale = wanted * restoreScale;
        Time.TimeScale = appliedScale;
    }

    private void Release(bool restore)
    {
        if (owning && restore)
        {
            Time.TimeScale = restoreScale;
        }
        owning = false;
        frozenThrough = -1;
        slowAge = -1f;
    }

    public override void Update()
    {
        if (!owning)
        {
            return;
        }
        int frame = Time.GameFrameCount;
        if (frame == countedFrame)
        {
            // A paused frame: the beat waits with the game.
            return;
        }
        countedFrame = frame;
        if (frame >= frozenThrough)
        {
            // This was the last frozen frame: from the next one on, time runs (or the final blow's slow motion goes on).
            frozenThrough = -1;
            if (slowAge >= 0f)
            {
                slowAge += Time.UnscaledDeltaTime;
            }
        }
        Apply();
    }

    public override void OnDisable() => Release(true);

    public override void OnDestroy()
    {
        Release(true);
    }
}
