using System;
using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// A puff of dust where the body strikes a wall or obstacle hard: more puffs, thrown faster and wider, the harder the
/// strike; none for a roll or a nudge, none on enemies (they have their own hit). The same strikes squash the body's
/// look (<see cref="BodySquash"/>, when the body has one). Only looks: the puffs have no
/// colliders and draw nothing from the game's shared random numbers, so play goes exactly as without them. The
/// puffs are made once with the body and reused, so a bounce costs no memory.
/// </summary>
public class BounceBurst : Behaviour
{
    public Sprite? puff;
    public Color color = new(0.62f, 0.56f, 0.5f, 0.85f);

    /// <summary>Speed into the surface below which there is no burst.</summary>
    public float minSpeed = 4f;

    /// <summary>Speed into the surface at which the burst is at its largest.</summary>
    public float fullSpeed = 14f;

    public int minPuffs = 3;
    public int maxPuffs = 9;
    public float lifetime = 0.4f;
    public float startSize = 0.28f;
    public float endSize = 0.8f;

    /// <summary>Outward speed of the puffs at the largest burst (a small one is slower).</summary>
    public float speed = 4.5f;

    private struct Puff
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float scale;
    }

    private SpriteRenderer[] renderers = Array.Empty<SpriteRenderer>();
    private Puff[] puffs = Array.Empty<Puff>();
    private int next;
    private uint noise = 0x9E3779B9u;
    private Camera? view;
    private BodySquash? squash;

    /// <summary>Puffs in the air now.</summary>
    public int LivePuffs { get; private set; }

    /// <summary>Puffs made when the body was (the pool: never grows).</summary>
    public int PoolSize => renderers.Length;

    public override void Start()
    {
        squash = GetComponent<BodySquash>();
        int n = Math.Max(1, maxPuffs + 3);
        renderers = new SpriteRenderer[n];
        puffs = new Puff[n];
        transform.ReserveChildren(transform.childCount + n);
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Bounce Puff");
            o.transform.SetParent(transform, false);
            var s = o.AddComponent<SpriteRenderer>();
            s.sprite = puff;
            s.drawMode = SpriteDrawMode.Sliced;
            s.size = new Vector2(startSize, startSize);
            s.color = color;
            s.sortingOrder = 2;
            s.enabled = false;
            renderers[i] = s;
            puffs[i].age = -1f;
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (renderers.Length == 0 || collision.contactCount == 0 || collision.sceneObject.CompareTag("Enemy"))
        {
            return;
        }
        var contact = collision.GetContact(0);
        Strike(MathF.Abs(Vector3.Dot(collision.relativeVelocity, contact.normal)), contact.point, contact.normal);
    }

    /// <summary>A strike at <paramref name="into"/> metres a second into the surface: a burst if it is hard enough.</summary>
    internal void Strike(float into, Vector3 point, Vector3 normal)
    {
        if (into < minSpeed)
        {
            return;
        }
        Burst(point, normal, Mathf.Clamp01((into - minSpeed) / MathF.Max(1e-3f, fullSpeed - minSpeed)));
    }

    /// <summary>Throws a burst of strength <paramref name="k"/> (0 to 1) from <paramref name="point"/>, away from the surface.</summary>
    internal void Burst(Vector3 point, Vector3 normal, float k)
    {
        // The normal points from the surface to the body or the other way, depending on the pair: the puffs go
        // towards the body's side.
        var away = transform.position - point;
        away.Y = 0f;
        normal.Y = 0f;
        if (normal.LengthSquared() < 1e-6f)
        {
            normal = away;
        }
        if (normal.LengthSquared() < 1e-6f)
        {
            return;
        }
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, away) < 0f)
        {
            normal = -normal;
        }
        if (squash != null)
        {
            squash.Strike(normal, k);
        }
        var side = new Vector3(-normal.Z, 0f, normal.X);
        int count = minPuffs + (int)MathF.Round((maxPuffs - minPuffs) * k);
        float reach = speed * (0.5f + 0.5f * k);
        for (int i = 0; i < count; i++)
        {
            int slot = next;
            next = (next + 1) % puffs.Length;
            float spread = Noise() * 2f - 1f;
            float up = 0.2f + 0.6f * Noise();
            var dir = normal * (0.6f + 0.4f * Noise()) + side * (spread * 1.8f) + Vector3.UnitY * up;
            puffs[slot].position = point + normal * 0.35f;
            puffs[slot].velocity = dir * (reach * (0.5f + 0.5f * Noise()));
            puffs[slot].age = 0f;
            puffs[slot].scale = 0.7f + 0.3f * k + 0.3f * Noise();
        }
    }

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        int live = 0;
        Quaternion facing = Quaternion.Identity;
        bool haveView = false;
        for (int i = 0; i < puffs.Length; i++)
        {
            ref var p = ref puffs[i];
            var r = renderers[i];
            if (p.age < 0f)
            {
                continue;
            }
            p.age += dt;
            if (p.age >= lifetime || !r.Exists())
            {
                p.age = -1f;
                if (r.Exists() && r.enabled)
                {
                    r.enabled = false;
                }
                continue;
            }
            if (!haveView)
            {
                if (!view.Exists())
                {
                    view = Camera.main;
                }
                facing = view.Exists() ? view!.transform.rotation : Quaternion.Identity;
                haveView = true;
            }
            float t = p.age / lifetime;
            p.velocity *= MathF.Max(0f, 1f - 6f * dt);
            p.position += p.velocity * dt;
            float size = (startSize + (endSize - startSize) * MathF.Sqrt(t)) * p.scale;
            r.transform.position = p.position;
            r.transform.rotation = facing;
            r.size = new Vector2(size, size);
            var c = color;
            c.a *= (1f - t) * (1f - t);
            r.color = c;
            if (!r.enabled)
            {
                r.enabled = true;
            }
            live++;
        }
        LivePuffs = live;
    }

    // The burst's own small random sequence (a xorshift), so the game's shared one is not touched.
    private float Noise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise >> 8) * (1f / 16777216f);
    }
}
