using System;
using System.Numerics;

namespace Kiln.Tweening;

/// <summary>Tweens of a transform. Each is tied to the transform: when its object is destroyed the tween stops silently.</summary>
public static class TransformTweens
{
    private static Vector4 V(Vector3 v) => new(v, 0f);

    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    private static Transform T(TweenCore c) => (Transform)c.target!;

    public static Tween DoMove(this Transform transform, Vector3 end, float duration, bool snapping = false) =>
        Tween.Start(TweenMode.Vector, transform, transform, duration,
            static c => V(T(c).position), static (c, v) => T(c).position = V3(v), V(end)).SetSnapping(snapping);

    public static Tween DoLocalMove(this Transform transform, Vector3 end, float duration, bool snapping = false) =>
        Tween.Start(TweenMode.Vector, transform, transform, duration,
            static c => V(T(c).localPosition), static (c, v) => T(c).localPosition = V3(v), V(end)).SetSnapping(snapping);

    public static Tween DoMoveX(this Transform transform, float end, float duration) =>
        Tween.To(transform, static t => t.position.X, static (t, x) => t.position = new Vector3(x, t.position.Y, t.position.Z), end, duration);

    public static Tween DoMoveY(this Transform transform, float end, float duration) =>
        Tween.To(transform, static t => t.position.Y, static (t, y) => t.position = new Vector3(t.position.X, y, t.position.Z), end, duration);

    public static Tween DoMoveZ(this Transform transform, float end, float duration) =>
        Tween.To(transform, static t => t.position.Z, static (t, z) => t.position = new Vector3(t.position.X, t.position.Y, z), end, duration);

    /// <summary>Turns to the Euler angles <paramref name="endEuler"/> (degrees). <see cref="RotateMode.Fast"/> takes the
    /// shortest way; <see cref="RotateMode.FastBeyond360"/> interpolates the angles from the current ones.</summary>
    public static Tween DoRotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tween.StartRotation(transform, transform, duration,
                static c => T(c).rotation, static (c, q) => T(c).rotation = q, Mathf.Euler(endEuler))
            : Tween.Start(TweenMode.Vector, transform, transform, duration,
                static c => V(T(c).eulerAngles), static (c, v) => T(c).rotation = Mathf.Euler(V3(v)), V(endEuler));

    public static Tween DoRotateQuaternion(this Transform transform, Quaternion end, float duration) =>
        Tween.StartRotation(transform, transform, duration,
            static c => T(c).rotation, static (c, q) => T(c).rotation = q, end);

    public static Tween DoLocalRotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tween.StartRotation(transform, transform, duration,
                static c => T(c).localRotation, static (c, q) => T(c).localRotation = q, Mathf.Euler(endEuler))
            : Tween.Start(TweenMode.Vector, transform, transform, duration,
                static c => V(T(c).localEulerAngles), static (c, v) => T(c).localRotation = Mathf.Euler(V3(v)), V(endEuler));

    public static Tween DoScale(this Transform transform, Vector3 end, float duration) =>
        Tween.Start(TweenMode.Vector, transform, transform, duration,
            static c => V(T(c).localScale), static (c, v) => T(c).localScale = V3(v), V(end));

    /// <summary>Scales to <paramref name="end"/> on all three axes.</summary>
    public static Tween DoScale(this Transform transform, float end, float duration) => DoScale(transform, new Vector3(end), duration);

    /// <summary>Shakes the position round where it is when the shake begins and ends back there.</summary>
    /// <param name="transform">the transform that shakes</param>
    /// <param name="duration">seconds the shake lasts</param>
    /// <param name="strength">largest offset on each axis</param>
    /// <param name="vibrato">direction changes per second</param>
    /// <param name="randomness">degrees by which each new direction may stray from straight back (0..180)</param>
    /// <param name="snapping">rounds the position to whole units</param>
    /// <param name="fadeOut">the swings shrink to nothing over the duration</param>
    public static Tween DoShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        DoShakePosition(transform, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    public static Tween DoShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var t = Tween.Start(TweenMode.Shake, transform, transform, duration,
            static c => V(T(c).position), static (c, v) => T(c).position = V3(v), Vector4.Zero);
        var core = t.Core!;
        core.shakeStrength = strength;
        core.shakeSegments = Math.Max(2, (int)MathF.Round(Math.Max(vibrato, 1) * Math.Max(duration, 0f)));
        core.shakeRandomness = Math.Clamp(randomness, 0f, 180f);
        core.shakeFadeOut = fadeOut;
        core.snapping = snapping;
        core.ease = Ease.Linear;
        return t;
    }

    /// <summary>Kills every tween of this transform or other component (its target or link); returns how many.</summary>
    public static int DoKill(this Component component, bool complete = false) => TweenModule.Current.Kill(component, complete);
}
