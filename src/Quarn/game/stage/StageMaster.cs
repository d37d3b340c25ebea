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
        return Instantiate(template);
    }

    /// <summary>The template index that stage number <paramref name="stage"/> plays.</summary>
    public int IndexOf(int stage) => stages.Count == 0 ? -1 : (Math.Max(stage, 1) - 1) % stages.Count;

    public ParticleSystem CreateHitParticle()
    {
        if (hitParticleTemplate == null)
        {
            throw new InvalidOperationException("StageMaster has no hit particle template");
        }
        return Instantiate(hitParticleTemplate);
    }
}
