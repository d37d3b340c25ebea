using System;
using System.Collections.Generic;
using System.Numerics;

namespace Kiln;

public enum ParticleShape
{
    Cone,
    Sphere,
}

[Serializable]
public sealed class ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;
    public int count = 10;
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;

    public readonly float NormalizedAge => lifetime > 0 ? age / lifetime : 1f;
}

/// <summary>
/// Emits particles in world space from the transform (a cone around +z, or a sphere) with bursts and a rate.
/// Simulated every frame by the engine, headless or not; the backend draws them as camera-facing quads.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startLifetime = 1f;
    public float startSpeed = 5f;

    /// <summary>0 = every particle at start speed, 1 = anywhere from 0 to start speed.</summary>
    public float speedRandomness = 0.3f;

    public float startSize = 0.2f;

    /// <summary>Size multiplier at the end of a particle's life (1 = constant).</summary>
    public float endSizeMultiplier = 0f;

    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float gravityModifier;
    public ParticleShape shape = ParticleShape.Cone;

    /// <summary>Half angle of the cone in degrees.</summary>
    public float shapeAngle = 25f;

    public float shapeRadius = 0.1f;
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();
    public int maxParticles = 1000;

    /// <summary>Gravity in metres per second squared that <see cref="gravityModifier"/> scales.</summary>
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float cycleTime;
    private float emitDebt;
    private bool playing;
    private bool paused;
    private bool emitting;
    private GameRandom? random;
    private readonly List<ParticleSystem> family = new();

    public int particleCount => count;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>True from Play until it has stopped emitting and its last particle died.</summary>
    public bool isPlaying => playing && !paused;

    public bool isPaused => paused;

    public bool isEmitting => playing && emitting && !paused;

    public bool isStopped => !playing && !paused;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    public override void Awake() => Reseed();

    /// <summary>
    /// Seeds this system's own generator from the shared one, as waking up does: an owner that keeps a played-out
    /// system to play it again calls this where a fresh copy would have woken, so the shared sequence, and with
    /// it everything else drawn from it, goes on exactly as with a fresh copy.
    /// </summary>
    public void Reseed()
    {
        int seed = unchecked((int)GameRandom.Shared.NextUInt());
        if (random == null)
        {
            random = new GameRandom(seed);
        }
        else
        {
            random.Reseed(seed);
        }
    }

    public override void OnEnable()
    {
        RenderingModule.Instance.particleSystems.Add(this);
        if (playOnAwake && !playing)
        {
            PlaySelf();
        }
    }

    public override void OnDisable() => RenderingModule.Instance.particleSystems.Remove(this);

    public void Play(bool withChildren = true)
    {
        foreach (var p in Family(withChildren))
        {
            p.PlaySelf();
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var p in Family(withChildren))
        {
            if (p.playing)
            {
                p.paused = true;
            }
        }
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var p in Family(withChildren))
        {
            p.emitting = false;
            p.paused = false;
            if (clear)
            {
                p.count = 0;
            }
            if (p.count == 0)
            {
                p.playing = false;
            }
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var p in Family(withChildren))
        {
            p.count = 0;
        }
    }

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        // A burst gets room for all of its particles at once, not a buffer doubled (and copied) on the way there.
        int wanted = Math.Min(Math.Max(1, maxParticles), count + Math.Max(0, n));
        if (wanted > particles.Length)
        {
            Resize(Math.Max(wanted, Math.Min(Math.Max(1, maxParticles), Math.Max(16, particles.Length * 2))));
        }
        for (int i = 0; i < n; i++)
        {
            Spawn();
        }
    }

    private List<ParticleSystem> Family(bool withChildren)
    {
        family.Clear();
        if (withChildren)
        {
            GetComponentsInChildren(true, family);
        }
        else
        {
            family.Add(this);
        }
        return family;
    }

    private void PlaySelf()
    {
        if (paused)
        {
            paused = false;
            return;
        }
        if (!playing || !emitting)
        {
            cycleTime = 0f;
            emitDebt = 0f;
        }
        playing = true;
        emitting = true;
    }

    /// <summary>
    /// Keeps the buffer within <see cref="maxParticles"/> (a lowered limit drops the particles past it). The buffer
    /// itself grows as particles are spawned, so a system that never plays, or only ever shows a few, does not
    /// hold room for its limit.
    /// </summary>
    private void EnsureCapacity()
    {
        int cap = Math.Max(1, maxParticles);
        if (particles.Length > cap)
        {
            Resize(cap);
        }
    }

    private void Resize(int size)
    {
        var next = new Particle[size];
        int keep = Math.Min(count, size);
        Array.Copy(particles, next, keep);
        particles = next;
        count = keep;
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the engine calls this every frame).</summary>
    public void Simulate(float dt)
    {
        if (!playing || paused || dt <= 0f)
        {
            return;
        }
        EnsureCapacity();
        var g = Gravity * gravityModifier;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
        }
        if (emitting)
        {
            EmitFor(dt);
        }
        if (!emitting && count == 0)
        {
            playing = false;
        }
    }

    private void EmitFor(float dt)
    {
        float start = cycleTime;
        float end = cycleTime + dt;
        float cycle = MathF.Max(duration, 0.0001f);
        while (true)
        {
            float segmentEnd = MathF.Min(end, cycle);
            for (int i = 0; i < bursts.Count; i++)
            {
                var b = bursts[i];
                if (b.time >= start && b.time < segmentEnd)
                {
                    Emit(b.count);
                }
            }
            emitDebt += rateOverTime * (segmentEnd - start);
            int whole = (int)emitDebt;
            if (whole > 0)
            {
                emitDebt -= whole;
                Emit(whole);
            }
            if (end < cycle)
            {
                cycleTime = end;
                return;
            }
            if (!looping)
            {
                cycleTime = cycle;
                emitting = false;
                return;
            }
            end -= cycle;
            start = 0f;
            if (end <= 0f)
            {
                cycleTime = 0f;
                return;
            }
        }
    }

    private void Spawn()
    {
        if (count >= particles.Length)
        {
            int cap = Math.Max(1, maxParticles);
            if (particles.Length >= cap)
            {
                return;
            }
            Resize(Math.Min(cap, Math.Max(16, particles.Length * 2)));
        }
        random ??= new GameRandom(12345);
        var t = transform;
        Vector3 dir;
        Vector3 offset;
        if (shape == ParticleShape.Sphere)
        {
            dir = RandomUnit();
            offset = dir * shapeRadius * random.NextFloat();
        }
        else
        {
            float half = Math.Clamp(shapeAngle, 0f, 90f) * Mathf.Deg2Rad;
            float cosMax = MathF.Cos(half);
            float cz = 1f - random.NextFloat() * (1f - cosMax);
            float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
            float phi = random.NextFloat() * MathF.Tau;
            var local = new Vector3(MathF.Cos(phi) * sz, MathF.Sin(phi) * sz, cz);
            dir = Vector3.Transform(local, t.rotation);
            float r = shapeRadius * MathF.Sqrt(random.NextFloat());
            offset = Vector3.Transform(new Vector3(MathF.Cos(phi) * r, MathF.Sin(phi) * r, 0f), t.rotation);
        }
        float speed = startSpeed * (1f - Math.Clamp(speedRandomness, 0f, 1f) * random.NextFloat());
        particles[count++] = new Particle
        {
            position = t.position + offset,
            velocity = dir * speed,
            age = 0f,
            lifetime = MathF.Max(startLifetime, 0.001f),
            size = startSize,
        };
    }

    private Vector3 RandomUnit()
    {
        float z = random!.NextFloat() * 2f - 1f;
        float phi = random.NextFloat() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(phi) * s, MathF.Sin(phi) * s, z);
    }

    /// <summary>Size of a particle now (start size scaled towards the end multiplier over its life).</summary>
    public float SizeOf(in Particle p) => p.size * Mathf.LerpUnclamped(1f, endSizeMultiplier, p.NormalizedAge);

    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.NormalizedAge);
}
