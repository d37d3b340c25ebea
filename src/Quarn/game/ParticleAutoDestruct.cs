using Kiln;

/// <summary>Removes a one-shot particle burst once it has played out (stopped, not merely paused).</summary>
public class ParticleAutoDestruct : Behaviour
{
    private ParticleSystem? particles;

    public override void Awake() => particles = GetComponent<ParticleSystem>();

    public override void LateUpdate()
    {
        if (particles == null || particles.isStopped)
        {
            Destroy(sceneObject);
        }
    }
}
