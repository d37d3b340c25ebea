using Kiln;

/// <summary>
/// Removes a one-shot particle burst once it has played out (stopped, not merely paused). A hit burst of the stage
/// catalogue goes back to it instead, to be played again at the next hit.
/// </summary>
public class ParticleAutoDestruct : Behaviour
{
    private ParticleSystem? particles;

    // The catalogue that made this burst and takes it back once it has played; none for any other burst.
    internal StageMaster? owner;

    internal ParticleSystem? Particles => particles;

    public override void Awake() => particles = GetComponent<ParticleSystem>();

    public override void LateUpdate()
    {
        if (particles == null || particles.isStopped)
        {
            if (owner.Exists() && particles.Exists())
            {
                owner!.Park(this);
            }
            else
            {
                Destroy(sceneObject);
            }
        }
    }
}
