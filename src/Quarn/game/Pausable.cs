/*
 * Polls a flag once a frame and, when it differs from the value last handled, stops or restarts
 * what lies under this object. Pausing stores the bodies and scripts it stops in arrays, and
 * resuming works from those arrays rather than searching again. A pause must therefore be followed
 * by a resume before the next pause: a second one in a row would rebuild the lists without the
 * things already stopped, and they would stay stopped.
 */
using System;
using System.Collections.Generic;
using Kiln;
using Kiln.Physics;

/// <summary>
/// Freezes and unfreezes everything below its object: moving rigid bodies, scripts, animators and particles.
/// The change of <see cref="pausing"/> takes effect at the next frame; flips within one frame count by their last value.
/// Objects destroyed while paused are skipped on resume.
/// </summary>
public class Pausable : Behaviour
{
    public bool pausing;
    public SceneObject[] ignoreSceneObjects = Array.Empty<SceneObject>();
    private bool prevPausing;
    /// <summary>
    /// Runs parallel to pausingRigidbodies: index i in both belongs to the same body.
    /// </summary>
    private RigidbodyVelocity[] rigidbodyVelocities = Array.Empty<RigidbodyVelocity>();
    private RigidBody[] pausingRigidbodies = Array.Empty<RigidBody>();
    private Behaviour[] pausingComponents = Array.Empty<Behaviour>();
    private Animator[] animators = Array.Empty<Animator>();
    private ParticleSystem[] particles = Array.Empty<ParticleSystem>();

    public override void Update()
    {
        if (pausing != prevPausing)
        {
            if (pausing)
            {
                Pause();
            }
            else
            {
                Resume();
            }
            prevPausing = pausing;
        }
    }

    /// <summary>
    /// Matches the listed object itself, not its children; a null list ignores nothing.
    /// </summary>
    private bool Ignored(SceneObject so) => ignoreSceneObjects != null && Array.IndexOf(ignoreSceneObjects, so) >= 0;

    public void Pause()
    {
        var bodies = new List<RigidBody>();
        foreach (var rb in GetComponentsInChildren<RigidBody>())
        {
            // Bodies already asleep are left out, so Resume does not wake them.
            if (!rb.IsSleeping() && !Ignored(rb.sceneObject))
            {
                bodies.Add(rb);
            }
        }
        pausingRigidbodies = bodies.ToArray();
        rigidbodyVelocities = new RigidbodyVelocity[pausingRigidbodies.Length];
        for (int i = 0; i < pausingRigidbodies.Length; i++)
        {
            // The velocities are captured before Sleep brings the body to rest.
            rigidbodyVelocities[i] = new RigidbodyVelocity(pausingRigidbodies[i]);
            pausingRigidbodies[i].Sleep();
        }
        var scripts = new List<Behaviour>();
        foreach (var b in GetComponentsInChildren<Behaviour>())
        {
            // Scripts that were already disabled are not recorded, so Resume leaves them disabled.
            // This component skips itself, since once disabled it would no longer get the Update
            // that notices the flag going back.
            if (b.Exists() && b.enabled && b != this && IsScript(b) && !Ignored(b.sceneObject))
            {
                scripts.Add(b);
            }
        }
        pausingComponents = scripts.ToArray();
        foreach (var b in pausingComponents)
        {
            b.enabled = false;
        }
        animators = GetComponentsInChildren<Animator>();
        particles = GetComponentsInChildren<ParticleSystem>();
        PauseAnimators(animators, true);
        PauseParticles(particles, true);
    }

    public void Resume()
    {
        for (int i = 0; i < pausingRigidbodies.Length; i++)
        {
            var rb = pausingRigidbodies[i];
            if (!rb.Exists())
            {
                continue;
            }
            // Woken first, then given its stored motion, so a body paused at 3 m/s goes on at 3
            // m/s.
            rb.WakeUp();
            rb.velocity = rigidbodyVelocities[i].velocity;
            rb.angularVelocity = rigidbodyVelocities[i].angularVeloccity;
        }
        foreach (var b in pausingComponents)
        {
            if (b.Exists())
            {
                b.enabled = true;
            }
        }
        PauseAnimators(animators, false);
        PauseParticles(particles, false);
    }

    /// <summary>Game scripts: behaviours outside the engine's own components (colliders, cameras, lights, UI widgets).</summary>
    private static bool IsScript(Behaviour b) => b.GetType().Assembly != typeof(Behaviour).Assembly;

    public static void PauseAnimators(Animator[]? source, bool isPause)
    {
        if (source == null)
        {
            return;
        }
        foreach (var a in source)
        {
            if (a.Exists())
            {
                // The flag is inverted: isPause true disables the animator, false enables it.
                a.enabled = !isPause;
            }
        }
    }

    public static void PauseParticles(ParticleSystem[]? source, bool isPause)
    {
        if (source == null)
        {
            return;
        }
        foreach (var p in source)
        {
            CommonUtils.SetPause(p, isPause);
        }
    }
}
