using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// While the player aims, a dotted line on the ground shows where the body will go: from the body along the launch
/// direction to the first wall or obstacle a ray through the physics world meets, and a short stretch after the
/// bounce. Each dot is white with a dark rim, so it reads on pale floors and dark ones alike. It is a hint, not a prediction: it reaches further and shows stronger the more power there is, fades
/// along its length, and stops at an enemy (that is where the hit is). The dots are made once and only moved.
/// </summary>
public class AimGuide : Behaviour
{
    public Sprite? dot;
    public Color color = new(1f, 1f, 1f, 0.85f);
    public float dotSize = 0.24f;
    public float spacing = 0.5f;

    /// <summary>Where the dots begin, from the body's centre (the arrow covers the first part).</summary>
    public float gap = 0.9f;

    /// <summary>How far the guide reaches at the weakest launch and at full power.</summary>
    public float minReach = 4f;

    public float maxReach = 15f;

    /// <summary>Length of the stretch after the bounce, at the weakest launch and at full power.</summary>
    public float minBounce = 1f;

    public float maxBounce = 2.6f;

    public float bodyRadius = 0.5f;
    public float bodyHeight = 0.5f;
    public float lift = 0.025f;
    public int maxDots = 40;

    private PlayerView? body;
    private SpriteRenderer[] dots = Array.Empty<SpriteRenderer>();
    private int shown;

    /// <summary>The dots drawn this frame.</summary>
    public int ShownDots => shown;

    /// <summary>Where the body meets the first surface on its way, and whether there is a bounce after it.</summary>
    public Vector3 Contact { get; private set; }

    public bool HasBounce { get; private set; }

    private const int Hittable = Layers.AllLayers & ~(1 << 8) & ~(1 << 11);

    // The dots of bodies that have gone with their stage, kept (inactive, under one holder) for the next body: a
    // stage set-up would otherwise make forty new ones. The current engine's; a scene change takes them with it.
    private static readonly EngineLocal<SpareDots> Spares = new(static () => new SpareDots());

    private sealed class SpareDots
    {
        public SceneObject? holder;
        public readonly Stack<SpriteRenderer> dots = new();
    }

    /// <summary>Dots of earlier bodies waiting for the next one (tests).</summary>
    internal static int SpareDotCount => Spares.Value.dots.Count;

    public override void Start()
    {
        body = GetComponent<PlayerView>();
        dots = new SpriteRenderer[maxDots];
        transform.ReserveChildren(transform.childCount + maxDots);
        var spare = Spares.Value;
        for (int i = 0; i < maxDots; i++)
        {
            SpriteRenderer? s = null;
            while (s == null && spare.dots.Count > 0)
            {
                var kept = spare.dots.Pop();
                s = kept.Exists() ? kept : null;
            }
            if (s == null)
            {
                var o = new SceneObject("Guide Dot");
                o.transform.SetParent(transform, false);
                s = o.AddComponent<SpriteRenderer>();
            }
            else
            {
                // Placed under the body as a new dot is: at its centre, unturned, unscaled.
                var t = s.transform;
                t.SetParent(transform, false);
                t.localPosition = Vector3.Zero;
                t.localRotation = Quaternion.Identity;
                t.localScale = Vector3.One;
            }
            s.sprite = dot;
            s.drawMode = SpriteDrawMode.Sliced;
            s.size = new Vector2(dotSize, dotSize);
            s.color = color;
            s.enabled = false;
            dots[i] = s;
        }
    }

    /// <summary>
    /// The body is going with its stage: its dots leave it, hidden, for the next body to take. From here on this
    /// guide shows nothing.
    /// </summary>
    internal void ReleaseDots()
    {
        // Not when the whole scene goes (an ancestor is already gone): the dots go with it.
        for (var p = transform.parent; p != null; p = p.parent)
        {
            if (!p.Exists())
            {
                return;
            }
        }
        var spare = Spares.Value;
        if (!spare.holder.Exists())
        {
            spare.dots.Clear();
            spare.holder = new SceneObject("Spare Guide Dots");
            spare.holder.SetActive(false);
        }
        for (int i = 0; i < dots.Length; i++)
        {
            var d = dots[i];
            if (!d.Exists() || d.sceneObject.transform.parent != transform)
            {
                continue;
            }
            d.enabled = false;
            d.transform.SetParent(spare.holder!.transform, false);
            spare.dots.Push(d);
        }
        dots = Array.Empty<SpriteRenderer>();
        shown = 0;
    }

    public override void LateUpdate()
    {
        int n = 0;
        if (body != null && body.isAlive && !body.isLocked && !body.IsMoving())
        {
            n = Layout();
        }
        for (int i = n; i < shown; i++)
        {
            dots[i].enabled = false;
        }
        shown = n;
    }

    private int Layout()
    {
        var aim = body!.CurrentDir;
        aim.Y = 0f;
        float len = aim.Length();
        float max = body.MAX_FORCE;
        float threshold = max / 5f;
        if (len <= threshold || max <= threshold)
        {
            HasBounce = false;
            return 0;
        }
        float power = Mathf.Clamp01((len - threshold) / (max - threshold));
        var dir = aim / len;
        var origin = transform.position;
        float reach = minReach + (maxReach - minReach) * power;
        float first = reach;
        HasBounce = false;
        var bounceDir = Vector3.Zero;
        if (Physics.Raycast(origin, dir, out var hit, reach + bodyRadius, Hittable))
        {
            var normal = hit.normal;
            normal.Y = 0f;
            if (normal.LengthSquared() > 1e-4f)
            {
                normal = Vector3.Normalize(normal);
                // The body's centre stops one radius short of the surface, measured along the surface normal.
                float cos = MathF.Max(0.2f, -Vector3.Dot(dir, normal));
                first = MathF.Max(0f, MathF.Min(reach, hit.distance - bodyRadius / cos));
                if (!hit.sceneObject.CompareTag("Enemy") && first < reach)
                {
                    HasBounce = true;
                    bounceDir = Vector3.Reflect(dir, normal);
                }
            }
        }
        Contact = origin + dir * first;
        float second = 0f;
        if (HasBounce)
        {
            second = minBounce + (maxBounce - minBounce) * power;
            if (Physics.Raycast(Contact, bounceDir, out var next, second + bodyRadius, Hittable))
            {
                second = MathF.Max(0f, MathF.Min(second, next.distance - bodyRadius));
            }
        }
        float total = first - gap + second;
        if (total <= 0f)
        {
            return 0;
        }
        float strength = 0.45f + 0.55f * power;
        int n = 0;
        for (float s = 0f; s <= total && n < dots.Length; s += spacing)
        {
            var p = s <= first - gap ? origin + dir * (gap + s) : Contact + bounceDir * (s - (first - gap));
            p.Y = origin.Y - bodyHeight + lift;
            var d = dots[n];
            d.transform.position = p;
            d.transform.rotation = Flat;
            var c = color;
            c.a *= strength * (1f - 0.75f * s / total);
            d.color = c;
            if (!d.enabled)
            {
                d.enabled = true;
            }
            n++;
        }
        return n;
    }

    private static readonly Quaternion Flat = Mathf.Euler(90f, 0f, 0f);
}
