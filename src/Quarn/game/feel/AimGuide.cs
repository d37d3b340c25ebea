using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// While the player aims, a dotted line on the ground shows where the body will go: from the body along the launch
/// direction right up to the first wall, obstacle or enemy the body would touch (rays through the physics world along
/// its line and its sides), the last dot on the touched surface, and a short stretch after the bounce off a wall or
/// obstacle. Each dot is white with a dark rim, so it reads on pale floors and dark ones alike. It is a hint, not a
/// prediction: it reaches further and shows stronger the more power there is, fades along its length, and ends at an
/// enemy (that is where the hit is). The dots are made once and only moved.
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

    /// <summary>Where the body's centre is when it first touches something on its way, and whether there is a bounce after it.</summary>
    public Vector3 Contact { get; private set; }

    /// <summary>The point of the body's line level with the surface it first touches (where the dots before any bounce end).</summary>
    public Vector3 Touch { get; private set; }

    /// <summary>The last dot before the bounce (the last one when there is none), on the ground.</summary>
    public Vector3 LastDot { get; private set; }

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
        HasBounce = false;
        var bounceDir = Vector3.Zero;
        // How far the body's centre travels until it first touches something (reach: nothing in reach), and how far
        // along its path the touched surface lies (where the dots end).
        float travel = reach;
        float end = reach;
        var side = new Vector3(-dir.Z, 0f, dir.X) * (bodyRadius * SideRays);
        float sideAhead = bodyRadius * MathF.Sqrt(1f - SideRays * SideRays);
        if (Cast(origin, dir, reach + bodyRadius * 5f, out var hit, out var normal))
        {
            // The body's centre stops one radius short of the surface, measured along the surface normal (short of a
            // ramp or a step it rolls onto, about where its lower side meets it).
            float cos = normal == Vector3.Zero ? 1f : MathF.Max(0.2f, -Vector3.Dot(dir, normal));
            float t = MathF.Max(0f, hit.distance - bodyRadius / cos);
            if (t < travel)
            {
                travel = t;
                end = hit.distance;
                Touched(hit, dir, normal, ref bounceDir);
            }
        }
        // The body is wider than a ray: what its sides would strike first (an enemy a little off the line, a corner).
        for (int k = -1; k <= 1; k += 2)
        {
            if (!Cast(origin + side * k, dir, travel + sideAhead, out var edge, out var edgeNormal))
            {
                continue;
            }
            float t = MathF.Max(0f, edge.distance - sideAhead);
            if (t < travel - 1e-3f)
            {
                travel = t;
                end = edge.distance;
                Touched(edge, dir, edgeNormal, ref bounceDir);
            }
        }
        if (travel >= reach)
        {
            HasBounce = false;
            end = reach;
        }
        Contact = origin + dir * travel;
        Touch = origin + dir * end;
        float second = 0f;
        if (HasBounce)
        {
            second = minBounce + (maxBounce - minBounce) * power;
            if (Cast(Contact, bounceDir, second + bodyRadius, out var next, out _))
            {
                second = MathF.Max(0f, MathF.Min(second, next.distance - bodyRadius));
            }
        }
        // The dots run evenly from the gap to the touched surface, the last one on it, then on past the bounce.
        float first = MathF.Max(0f, end - gap);
        int legDots = first > 0f ? (int)MathF.Ceiling(first / spacing) : 0;
        float step = legDots > 0 ? first / legDots : spacing;
        float total = first + second;
        float strength = 0.45f + 0.55f * power;
        int n = 0;
        var ground = origin.Y - bodyHeight + lift;
        for (int i = 0; n < dots.Length; i++)
        {
            float s;
            Vector3 p;
            if (i <= legDots)
            {
                s = i * step;
                p = first > 0f ? origin + dir * (gap + s) : Touch;
            }
            else
            {
                s = first + (i - legDots) * spacing;
                if (s > total + 1e-4f)
                {
                    break;
                }
                p = Touch + bounceDir * (s - first);
            }
            p.Y = ground;
            var d = dots[n];
            d.transform.position = p;
            d.transform.rotation = Flat;
            var c = color;
            c.a *= strength * (1f - 0.75f * (total > 0f ? s / total : 0f));
            d.color = c;
            if (!d.enabled)
            {
                d.enabled = true;
            }
            n++;
        }
        if (n > 0)
        {
            LastDot = dots[Math.Min(n, legDots + 1) - 1].transform.position;
        }
        return n;
    }

    /// <summary>
    /// The first surface along the ray, its flat normal (of length one; zero for one that faces mostly up, a floor or
    /// a ramp the body rolls onto rather than bounces off).
    /// </summary>
    private static bool Cast(Vector3 from, Vector3 dir, float maxDistance, out RaycastHit hit, out Vector3 flatNormal)
    {
        if (!Physics.Raycast(from, dir, out hit, maxDistance, Hittable))
        {
            flatNormal = Vector3.Zero;
            return false;
        }
        flatNormal = hit.normal;
        flatNormal.Y = 0f;
        flatNormal = flatNormal.LengthSquared() > Upright ? Vector3.Normalize(flatNormal) : Vector3.Zero;
        return true;
    }

    /// <summary>
    /// The body meets <paramref name="hit"/> first: it bounces off a wall or obstacle, not off an enemy (that is
    /// where the hit is) nor off a surface it rolls onto (no flat <paramref name="normal"/>).
    /// </summary>
    private void Touched(in RaycastHit hit, Vector3 dir, Vector3 normal, ref Vector3 bounceDir)
    {
        HasBounce = normal != Vector3.Zero && !hit.sceneObject.CompareTag("Enemy");
        bounceDir = HasBounce ? Vector3.Reflect(dir, normal) : Vector3.Zero;
    }

    /// <summary>The least squared flat part of a surface's normal for the body to bounce off it (not roll onto it).</summary>
    private const float Upright = 0.25f;

    /// <summary>How far off the body's line its side rays run, in body radii.</summary>
    private const float SideRays = 0.85f;

    private static readonly Quaternion Flat = Mathf.Euler(90f, 0f, 0f);
}
