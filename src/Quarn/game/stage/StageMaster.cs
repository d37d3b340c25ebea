using System;
using System.Collections.Generic;
using Kiln;

/// <summary>
/// The stage catalogue: picks the stage template for a stage number, repeating the list once it runs out,
/// and makes the burst shown where the body hits an enemy. A stage number below 1 plays the first stage;
/// an empty catalogue is an error that names the scene.
/// </summary>
public class StageMaster : Singleton<StageMaster>
{
    public List<StageData> stages = new();
    public ParticleSystem? hitParticleTemplate;

    public StageData CreateStage(int stage)
    {
        int n = stages.Count;
        if (n == 0)
        {
            throw new InvalidOperationException($"StageMaster in scene \"{Scenes.ActiveScene}\" has no stage templates in its catalogue");
        }
        if (stage < 1)
        {
            Log.Warning($"Stage {stage} asked for; playing stage 1");
            stage = 1;
        }
        var template = stages[(stage - 1) % n];
        for (int k = 1; template == null && k < n; k++)
        {
            // A template that failed to load was reported when the catalogue loaded: play the next one.
            template = stages[(stage - 1 + k) % n];
        }
        if (template == null)
        {
            throw new InvalidOperationException("StageMaster has no readable stage template");
        }
        return Instantiate(template);
    }

    /// <summary>The template index that stage number <paramref name="stage"/> plays.</summary>
    public int IndexOf(int stage) => stages.Count == 0 ? -1 : (Math.Max(stage, 1) - 1) % stages.Count;

    // Bursts that have played out, parked inactive for the next hit: a burst a hit costs would otherwise be a new
    // copy and a new particle buffer on a frame of play.
    private readonly Stack<ParticleAutoDestruct> spareBursts = new();

    /// <summary>Played-out bursts waiting for the next hit (tests).</summary>
    public int SpareHitParticles => spareBursts.Count;

    /// <summary>
    /// A burst at the template's place, playing from its start. One that has played out before is used again
    /// exactly as a fresh copy would start: placed and turned as the template, seeded from the shared generator
    /// where a copy would wake, then enabled (which plays it).
    /// </summary>
    /// <remarks>
    /// The burst is only an effect: without a template (its file did not load, which was said then) there is none
    /// and the hit goes on as it would with one.
    /// </remarks>
    public ParticleSystem? CreateHitParticle()
    {
        if (hitParticleTemplate == null)
        {
            return null;
        }
        while (spareBursts.Count > 0)
        {
            var spare = spareBursts.Pop();
            var particles = spare.Exists() ? spare.Particles : null;
            if (particles == null || !particles.Exists())
            {
                continue;
            }
            var t = hitParticleTemplate.transform;
            spare.transform.SetPositionAndRotation(t.position, t.rotation);
            spare.transform.localScale = t.localScale;
            particles.Reseed();
            spare.sceneObject.SetActive(true);
            return particles;
        }
        var burst = Instantiate(hitParticleTemplate);
        var keeper = burst.GetComponent<ParticleAutoDestruct>();
        if (keeper != null)
        {
            keeper.owner = this;
        }
        return burst;
    }

    /// <summary>Takes back a burst of ours that has played out: it waits, inactive, for the next hit.</summary>
    internal void Park(ParticleAutoDestruct burst)
    {
        burst.sceneObject.SetActive(false);
        spareBursts.Push(burst);
    }
}
