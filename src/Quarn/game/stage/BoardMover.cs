using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// Moves a piece of the board by itself: along a path of points (a sliding block, a patrolling enemy) and turning
/// about its own up axis (a rotating bar). The pose is a function of game time alone, counted in fixed steps: a
/// pause (no steps), the hit freeze (hardly any) and the final blow's slow motion hold it as they hold everything
/// else, and the same frames always give the same pose. A rigid body on the same object is made kinematic and
/// moved by the physics (so it pushes the body it meets, at its own speed, and is never pushed off its path);
/// anything else has its transform set.
/// </summary>
public class BoardMover : Behaviour
{
    /// <summary>The points visited after the start, as offsets from where the piece stands, in its parent's space.</summary>
    public List<Vector3> path = new();

    /// <summary>Seconds of game time for one whole cycle of the path (there and back again with <see cref="pingPong"/>).</summary>
    public float period = 4f;

    /// <summary>Back along the path at the end, easing through both ends; otherwise straight back to the start and round again at an even speed.</summary>
    public bool pingPong = true;

    /// <summary>Degrees a second about the piece's own up axis (negative turns the other way).</summary>
    public float spin;

    /// <summary>Seconds into its cycle the piece starts (so two pieces of one stage need not move in step).</summary>
    public float phase;

    private RigidBody? rb;
    private Vector3 startLocal;
    private Quaternion startRotation = Quaternion.Identity;
    private long steps;
    private bool started;

    /// <summary>Seconds of game time this piece has moved for.</summary>
    public double Elapsed => steps * (double)Time.FixedDeltaTime;

    public override void Start() => Begin();

    private void Begin()
    {
        if (started)
        {
            return;
        }
        started = true;
        rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.isKinematic = true;
        }
        startLocal = transform.localPosition;
        startRotation = transform.localRotation;
    }

    public override void FixedUpdate()
    {
        Begin();
        if (rb != null && !rb.isKinematic)
        {
            // Something made the body dynamic again (it was let go): it no longer moves by itself.
            return;
        }
        steps++;
        double t = phase + steps * (double)Time.FixedDeltaTime;
        var local = startLocal + Offset(path, period, pingPong, t);
        var localRot = spin == 0f ? startRotation : startRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(spin * t % 360.0) * Mathf.Deg2Rad);
        var parent = transform.parent;
        if (rb != null)
        {
            rb.MovePosition(parent != null ? parent.TransformPoint(local) : local);
            if (spin != 0f)
            {
                rb.MoveRotation(parent != null ? parent.rotation * localRot : localRot);
            }
            return;
        }
        transform.localPosition = local;
        if (spin != 0f)
        {
            transform.localRotation = localRot;
        }
    }

    /// <summary>
    /// Where along <paramref name="path"/> (offsets from the start, which is the zero offset) a piece stands after
    /// <paramref name="seconds"/> of a cycle of <paramref name="period"/> seconds, going at an even speed along the
    /// path's length.
    /// </summary>
    public static Vector3 Offset(IReadOnlyList<Vector3> path, float period, bool pingPong, double seconds)
    {
        if (path.Count == 0 || !(period > 0f) || !double.IsFinite(seconds))
        {
            return Vector3.Zero;
        }
        double u = seconds / period;
        u -= Math.Floor(u);
        // There and back eases through both ends like a swing; a loop goes round at an even pace.
        double s = pingPong ? (1.0 - Math.Cos(2.0 * Math.PI * u)) * 0.5 : u;
        int segments = pingPong ? path.Count : path.Count + 1;
        float total = 0f;
        for (int i = 0; i < segments; i++)
        {
            total += Vector3.Distance(Point(path, i), Point(path, i + 1));
        }
        if (!(total > 0f))
        {
            return Vector3.Zero;
        }
        float along = (float)(s * total);
        for (int i = 0; i < segments; i++)
        {
            var a = Point(path, i);
            var b = Point(path, i + 1);
            float len = Vector3.Distance(a, b);
            if (along <= len || i == segments - 1)
            {
                return len > 0f ? Vector3.Lerp(a, b, Math.Clamp(along / len, 0f, 1f)) : a;
            }
            along -= len;
        }
        return Vector3.Zero;
    }

    // The start (zero), then the path's points, then the start again.
    private static Vector3 Point(IReadOnlyList<Vector3> path, int i) => i <= 0 || i > path.Count ? Vector3.Zero : path[i - 1];
}
