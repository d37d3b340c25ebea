using System;
using System.Numerics;

namespace Kiln.Tweening;

/// <summary>
/// A handle to a running value animation. Settings chain (<c>t.SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)</c>)
/// and are read when the tween next advances. A handle whose tween is over (completed, killed, or its target destroyed)
/// is inert: every call on it does nothing, even after the engine reuses the tween's state for another tween.
/// The default handle is inert too.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? core;
    private readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    internal TweenCore? Core => core;

    private TweenCore? Live => core != null && core.version == version && core.alive ? core : null;

    /// <summary>True while the tween runs (waiting out its delay included).</summary>
    public bool IsActive() => Live != null;

    /// <summary>Seconds the tween has run, delay included.</summary>
    public float Elapsed => Live is { } c ? (float)c.elapsed : 0f;

    /// <summary>Seconds of one pass.</summary>
    public float Duration => Live is { } c ? c.duration : 0f;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c)
        {
            c.ease = ease;
        }
        return this;
    }

    /// <summary>Sets the ease; <paramref name="overshoot"/> is how far the back eases swing past (other eases ignore it).</summary>
    public Tween SetEase(Ease ease, float overshoot)
    {
        if (Live is { } c)
        {
            c.ease = ease;
            c.overshoot = overshoot;
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> passes in all (-1: for ever).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.loops = loops < 0 ? -1 : Math.Max(loops, 1);
            c.loopType = loopType;
        }
        return this;
    }

    /// <summary>Seconds to wait before the tween begins (the start value is read when it begins).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c)
        {
            c.delay = Math.Max(0f, seconds);
        }
        return this;
    }

    /// <summary>True: runs on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool useRealTime)
    {
        if (Live is { } c)
        {
            c.realTime = useRealTime;
        }
        return this;
    }

    /// <summary>Rounds the value to whole units.</summary>
    public Tween SetSnapping(bool snapping)
    {
        if (Live is { } c)
        {
            c.snapping = snapping;
        }
        return this;
    }

    /// <summary>Tags the tween with <paramref name="target"/> for <see cref="KillTarget(object, bool)"/>; a scene object or
    /// component target also ends the tween silently when it is destroyed.</summary>
    public Tween SetTarget(object target)
    {
        if (Live is { } c)
        {
            c.tag = target;
            if (target is EngineObject eo)
            {
                c.link = eo;
            }
        }
        return this;
    }

    /// <summary>Ends the tween silently when <paramref name="owner"/> is destroyed.</summary>
    public Tween SetLink(EngineObject owner)
    {
        if (Live is { } c)
        {
            c.link = owner;
        }
        return this;
    }

    /// <summary>Called after every change of the value.</summary>
    public Tween OnUpdate(Action action)
    {
        if (Live is { } c)
        {
            c.onUpdate = action;
        }
        return this;
    }

    /// <summary>Called once when the last pass ends (or on <c>Kill(true)</c>); never for a destroyed target.</summary>
    public Tween OnComplete(Action action)
    {
        if (Live is { } c)
        {
            c.onComplete = action;
        }
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to the end value and calls OnComplete;
    /// without, the value stays where it is. Safe inside the tween's own callbacks.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Jumps to the end and calls OnComplete.</summary>
    public void Complete() => Live?.Kill(true);

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && version == other.version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(core, version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // ------------------------------------------------------------ starting tweens

    internal static Tween Start(TweenMode mode, object? target, EngineObject? link, float duration,
        Func<TweenCore, Vector4>? getV, Action<TweenCore, Vector4>? setV, Vector4 to)
    {
        var c = TweenModule.Current.Rent();
        c.mode = mode;
        c.target = target;
        c.link = link;
        c.getV = getV;
        c.setV = setV;
        c.to = to;
        c.duration = Math.Max(0f, duration);
        return new Tween(c);
    }

    internal static Tween StartRotation(object? target, EngineObject? link, float duration,
        Func<TweenCore, Quaternion> getQ, Action<TweenCore, Quaternion> setQ, Quaternion to)
    {
        var c = TweenModule.Current.Rent();
        c.mode = TweenMode.Rotation;
        c.target = target;
        c.link = link;
        c.getQ = getQ;
        c.setQ = setQ;
        c.toQ = to;
        c.duration = Math.Max(0f, duration);
        return new Tween(c);
    }

    /// <summary>Tweens any value of an object through static accessors, without a closure:
    /// <c>Tween.To(cam, static c => c.orthographicSize, static (c, v) => c.orthographicSize = v, 5f, 1f)</c>.
    /// A scene object or component target also ends the tween when destroyed.</summary>
    public static Tween To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float end, float duration)
        where TTarget : class
    {
        var t = Start(TweenMode.Vector, target, target as EngineObject, duration,
            static c => new Vector4(((Func<TTarget, float>)c.userGetter!)((TTarget)c.target!), 0, 0, 0),
            static (c, v) => ((Action<TTarget, float>)c.userSetter!)((TTarget)c.target!, v.X),
            new Vector4(end, 0, 0, 0));
        SetUser(t, getter, setter);
        return t;
    }

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color end, float duration)
        where TTarget : class
    {
        var t = Start(TweenMode.Vector, target, target as EngineObject, duration,
            static c => ((Func<TTarget, Color>)c.userGetter!)((TTarget)c.target!).ToVector4(),
            static (c, v) => ((Action<TTarget, Color>)c.userSetter!)((TTarget)c.target!, new Color(v.X, v.Y, v.Z, v.W)),
            end.ToVector4());
        SetUser(t, getter, setter);
        return t;
    }

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 end, float duration)
        where TTarget : class
    {
        var t = Start(TweenMode.Vector, target, target as EngineObject, duration,
            static c => { var v = ((Func<TTarget, Vector2>)c.userGetter!)((TTarget)c.target!); return new Vector4(v.X, v.Y, 0, 0); },
            static (c, v) => ((Action<TTarget, Vector2>)c.userSetter!)((TTarget)c.target!, new Vector2(v.X, v.Y)),
            new Vector4(end.X, end.Y, 0, 0));
        SetUser(t, getter, setter);
        return t;
    }

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 end, float duration)
        where TTarget : class
    {
        var t = Start(TweenMode.Vector, target, target as EngineObject, duration,
            static c => new Vector4(((Func<TTarget, Vector3>)c.userGetter!)((TTarget)c.target!), 0),
            static (c, v) => ((Action<TTarget, Vector3>)c.userSetter!)((TTarget)c.target!, new Vector3(v.X, v.Y, v.Z)),
            new Vector4(end, 0));
        SetUser(t, getter, setter);
        return t;
    }

    /// <summary>Tweens a float read and written through the given functions: <c>Tween.To(() => x, v => x = v, 1f, 0.5f)</c>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var t = Start(TweenMode.Vector, null, null, duration,
            static c => new Vector4(((Func<float>)c.userGetter!)(), 0, 0, 0),
            static (c, v) => ((Action<float>)c.userSetter!)(v.X),
            new Vector4(end, 0, 0, 0));
        SetUser(t, getter, setter);
        return t;
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var t = Start(TweenMode.Vector, null, null, duration,
            static c => { var v = ((Func<Vector2>)c.userGetter!)(); return new Vector4(v.X, v.Y, 0, 0); },
            static (c, v) => ((Action<Vector2>)c.userSetter!)(new Vector2(v.X, v.Y)),
            new Vector4(end.X, end.Y, 0, 0));
        SetUser(t, getter, setter);
        return t;
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var t = Start(TweenMode.Vector, null, null, duration,
            static c => new Vector4(((Func<Vector3>)c.userGetter!)(), 0),
            static (c, v) => ((Action<Vector3>)c.userSetter!)(new Vector3(v.X, v.Y, v.Z)),
            new Vector4(end, 0));
        SetUser(t, getter, setter);
        return t;
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var t = Start(TweenMode.Vector, null, null, duration,
            static c => ((Func<Color>)c.userGetter!)().ToVector4(),
            static (c, v) => ((Action<Color>)c.userSetter!)(new Color(v.X, v.Y, v.Z, v.W)),
            end.ToVector4());
        SetUser(t, getter, setter);
        return t;
    }

    /// <summary>A rotation tween through the given functions, the shortest way.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        var t = StartRotation(null, null, duration,
            static c => ((Func<Quaternion>)c.userGetter!)(),
            static (c, q) => ((Action<Quaternion>)c.userSetter!)(q),
            end);
        SetUser(t, getter, setter);
        return t;
    }

    /// <summary>A plain number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> on every update.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        var t = Start(TweenMode.Vector, null, null, duration,
            static c => c.from,
            static (c, v) => ((Action<float>)c.userSetter!)(v.X),
            new Vector4(to, 0, 0, 0));
        SetUser(t, null, onValue);
        t.core!.from = new Vector4(from, 0, 0, 0);
        t.core.hasFrom = true;
        return t;
    }

    private static void SetUser(Tween t, object? getter, object setter)
    {
        t.core!.userGetter = getter;
        t.core.userSetter = setter;
    }

    /// <summary>Kills every tween of <paramref name="target"/> (its target or link); returns how many.</summary>
    public static int KillTarget(object target, bool complete = false) => TweenModule.Current.Kill(target, complete);

    public static void KillAll(bool complete = false) => TweenModule.Current.KillAll(complete);
}
