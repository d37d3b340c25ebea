/*
 * Records a transform's recent positions in a ring buffer, to be drawn as a ribbon. While enabled
 * it sits in RenderingModule's trails list, whose OnLayout passes the game time to Sample. Sample
 * drops expired points, then may append the current position.
 */
using System;
using System.Numerics;

namespace Kiln;

/// <summary>A ribbon behind a moving body: points are dropped as it moves and fade out after <see cref="time"/> seconds.</summary>
public sealed class TrailRenderer : Behaviour
{
    public float time = 0.5f;
    public float startWidth = 0.3f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public int maxPoints = 256;

    private Vector3[] points = Array.Empty<Vector3>();
    private float[] stamps = Array.Empty<float>();
    /// <summary>
    /// Slot of the oldest point; point i sits at (start + i) % length, so with length 4 and start
    /// 3, point 1 is in slot 0.
    /// </summary>
    private int start;
    private int count;

    public int positionCount => count;

    /// <summary>Point i, oldest first.</summary>
    public Vector3 GetPosition(int i) => points[(start + i) % points.Length];

    /// <summary>When point i was dropped (seconds of game time).</summary>
    public float GetTime(int i) => stamps[(start + i) % stamps.Length];

    public override void OnEnable()
    {
        RenderingModule.Instance.trails.Add(this);
        Clear();
    }

    public override void OnDisable() => RenderingModule.Instance.trails.Remove(this);

    public void Clear()
    {
        start = 0;
        count = 0;
    }

    internal void Sample(float now)
    {
        int cap = Math.Max(2, maxPoints);
        // Changing maxPoints reallocates both arrays and discards the current trail.
        if (points.Length != cap)
        {
            points = new Vector3[cap];
            stamps = new float[cap];
            start = 0;
            count = 0;
        }
        while (count > 0 && now - GetTime(0) > time)
        {
            start = (start + 1) % cap;
            count--;
        }
        // Expiry has already run, so a trail that stops emitting still fades away.
        if (!emitting)
        {
            return;
        }
        var p = transform.position;
        if (count > 0 && Vector3.DistanceSquared(GetPosition(count - 1), p) < minVertexDistance * minVertexDistance)
        {
            return;
        }
        // When full, the oldest point gives up its slot to the new one.
        if (count == cap)
        {
            start = (start + 1) % cap;
            count--;
        }
        int at = (start + count) % cap;
        points[at] = p;
        stamps[at] = now;
        count++;
    }
}
