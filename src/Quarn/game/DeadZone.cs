using Kiln;

/// <summary>A hole that swallows the body (the body runs the swallow itself) and can play its eruption.</summary>
public class DeadZone : Behaviour
{
    [Serialized] private ParticleSystem? blackHoleEffect;
    [Serialized] private ParticleSystem? explodeEffect;

    public void Explode()
    {
        if (blackHoleEffect != null)
        {
            ComponentExtensions.SetActive(blackHoleEffect, false);
        }
        if (explodeEffect.Exists())
        {
            explodeEffect!.Play(true);
        }
    }
}
