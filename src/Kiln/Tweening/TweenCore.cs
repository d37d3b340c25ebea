using System;
using System.Numerics;

namespace Kiln.Tweening;

/// <summary>How a tween turns progress into a value.</summary>
internal enum TweenMode
{
    /// <summary>Up to four floats interpolated component by component.</summary>
    Vector,
    /// <summary>A rotation, the shortest way.</summary>
    Rotation,
    /// <summary>A position shaken round its start.</summary>
    Shake,
}

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle. Values are carried as a <see cref="Vector4"/> (floats, 2D and 3D
/// vectors, colours) or a <see cref="Quaternion"/>; reading and writing the animated thing goes through static accessors
/// that get the tween itself, so the common tweens need no closure.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>Tolerance on time comparisons so that 60 frames of 1/60 s make exactly one second.</summary>
    internal const double TimeEpsilon = 1e-6;

    internal int version;
    internal bool alive;
    internal bool started;
    internal bool completed;
    internal TweenMode mode;

    internal object? target;
    // What SetTarget tagged the tween with; kept apart from the tweened object, which the getters and setters use.
    internal object? tag;
    internal EngineObject? link;
    internal object? userGetter;
    internal object? userSetter;
    internal Func<TweenCore, Vector4>? getV;
    internal Action<TweenCore, Vector4>? setV;
    internal Func<TweenCore, Quaternion>? getQ;
    internal Action<TweenCore, Quaternion>? setQ;

    internal Vector4 from;
    internal Vector4 to;
    internal Quaternion fromQ;
    internal Quaternion toQ;
    internal bool hasFrom;

    internal float duration;
    internal float delay;
    internal Ease ease;
    internal float overshoot;
    internal int loops;
    internal LoopType loopType;
    internal bool realTime;
    internal bool snapping;
    internal double elapsed;

    internal Action? onUpdate;
    internal Action? onComplete;

    // Shake state: the path runs through one random point per segment and ends on the start.
    internal Vector3 shakeStrength;
    internal int shakeSegments;
    internal float shakeRandomness;
    internal bool shakeFadeOut;
    internal int shakeSegment;
    internal Vector3 shakePrev;
    internal Vector3 shakeNext;
    internal Vector3 shakeDir;
    internal GameRandom? random;

    internal void Reset()
    {
        alive = false;
        started = false;
        completed = false;
        mode = TweenMode.Vector;
        target = null;
        tag = null;
        link = null;
        userGetter = null;
        userSetter = null;
        getV = null;
        setV = null;
        getQ = null;
        setQ = null;
        from = to = Vector4.Zero;
        fromQ = toQ = Quaternion.Identity;
        hasFrom = false;
        duration = 0f;
        delay = 0f;
        ease = Ease.OutQuad;
        overshoot = Easing.DefaultOvershoot;
        loops = 1;
        loopType = LoopType.Restart;
        realTime = false;
        snapping = false;
        elapsed = 0;
        onUpdate = null;
        onComplete = null;
        shakeStrength = Vector3.Zero;
        shakeSegments = 0;
        shakeRandomness = 0f;
        shakeFadeOut = false;
        shakeSegment = -1;
        shakePrev = shakeNext = shakeDir = Vector3.Zero;
    }

    private bool LinkGone => link is not null && link.destroyed;

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (LinkGone)
        {
            // The animated object is gone: stop without a word and without callbacks.
            alive = false;
            return;
        }
        elapsed += dt;
        if (elapsed + TimeEpsilon < delay)
        {
            return;
        }
        if (!TryStart())
        {
            return;
        }
        double t = elapsed - delay;
        bool done = loops >= 0 && t + TimeEpsilon >= (double)duration * Math.Max(loops, 1);
        if (!Guarded(done ? -1 : t))
        {
            return;
        }
        if (onUpdate != null && alive)
        {
            Call(onUpdate, "OnUpdate");
        }
        if (done && alive)
        {
            Finish();
        }
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it jumps to its end value and calls OnComplete.</summary>
    internal void Kill(bool complete)
    {
        if (!alive)
        {
            return;
        }
        if (!complete || LinkGone)
        {
            alive = false;
            return;
        }
        if (!TryStart() || !Guarded(-1))
        {
            return;
        }
        Finish();
    }

    private void Finish()
    {
        alive = false;
        completed = true;
        if (onComplete != null)
        {
            Call(onComplete, "OnComplete");
        }
    }

    private bool TryStart()
    {
        if (started)
        {
            return true;
        }
        started = true;
        try
        {
            if (mode == TweenMode.Rotation)
            {
                if (!hasFrom)
                {
                    fromQ = getQ!(this);
                }
            }
            else if (!hasFrom)
            {
                from = getV!(this);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween start");
            alive = false;
            return false;
        }
    }

    /// <summary>Writes the value at <paramref name="t"/> seconds after the delay (negative: the final value).</summary>
    private bool Guarded(double t)
    {
        try
        {
            Apply(t);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween update");
            alive = false;
            return false;
        }
    }

    private void Apply(double t)
    {
        float p;
        if (t < 0 || duration <= 0f)
        {
            // Final value: a yoyo with an even number of passes ends where it began.
            int last = loops < 0 ? 0 : Math.Max(loops, 1) - 1;
            p = loopType == LoopType.Yoyo && (last & 1) == 1 ? 0f : 1f;
            if (mode == TweenMode.Shake)
            {
                p = 1f;
            }
        }
        else
        {
            double passes = t / duration;
            long pass = (long)Math.Floor(passes + TimeEpsilon / duration);
            double local = Math.Clamp(passes - pass, 0.0, 1.0);
            if (passes - pass < 0)
            {
                local = 0;
            }
            if (loops >= 0 && pass >= Math.Max(loops, 1))
            {
                pass = Math.Max(loops, 1) - 1;
                local = 1.0;
            }
            p = (float)local;
            if (loopType == LoopType.Yoyo && (pass & 1) == 1)
            {
                p = 1f - p;
            }
        }
        float e = mode == TweenMode.Shake ? p : Easing.Evaluate(ease, p, overshoot);
        switch (mode)
        {
            case TweenMode.Rotation:
                setQ!(this, Quaternion.Slerp(fromQ, toQ, e));
                break;
            case TweenMode.Shake:
                setV!(this, new Vector4(ShakeAt(e), 0f));
                break;
            default:
                var v = from + (to - from) * e;
                if (snapping)
                {
                    v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
                }
                setV!(this, v);
                break;
        }
    }

    private Vector3 ShakeAt(float p)
    {
        var start = new Vector3(from.X, from.Y, from.Z);
        if (p >= 1f)
        {
            return start;
        }
        float pos = p * shakeSegments;
        int seg = Math.Min((int)pos, shakeSegments - 1);
        while (shakeSegment < seg)
        {
            shakeSegment++;
            shakePrev = shakeNext;
            shakeNext = NextShakePoint(shakeSegment);
        }
        var offset = Vector3.Lerp(shakePrev, shakeNext, pos - seg);
        var v = start + offset;
        return snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
    }

    /// <summary>The offset at the end of segment <paramref name="i"/>: away from the last one, within the randomness cone.</summary>
    private Vector3 NextShakePoint(int i)
    {
        if (i >= shakeSegments - 1)
        {
            return Vector3.Zero;
        }
        var rng = random ??= GameRandom.Shared;
        if (shakeDir == Vector3.Zero)
        {
            shakeDir = rng.OnUnitSphere();
        }
        else
        {
            var axis = rng.OnUnitSphere();
            float angle = rng.Range(-shakeRandomness, shakeRandomness);
            shakeDir = Vector3.Transform(-shakeDir, Quaternion.CreateFromAxisAngle(axis, angle * Mathf.Deg2Rad));
            float len = shakeDir.Length();
            shakeDir = len > 1e-6f ? shakeDir / len : rng.OnUnitSphere();
        }
        float fade = shakeFadeOut ? 1f - (i + 1) / (float)shakeSegments : 1f;
        return shakeDir * shakeStrength * fade;
    }

    private void Call(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Tween {what}");
        }
    }
}
