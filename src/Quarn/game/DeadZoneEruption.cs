using System.Collections;
using Kiln;
using Kiln.Physics;

/// <summary>
/// Binds a dead zone's eruption to the moment it throws the body out: when the body drops in, it waits as long
/// as the body is pulled to the centre, erupts, and brings the swirl back once the dust has settled.
/// </summary>
public class DeadZoneEruption : Behaviour
{
    [Serialized] private DeadZone? zone;
    [Serialized] private SceneObject? swirl;
    [Serialized] private float delay = 0.2f;
    [Serialized] private float recovery = 1.6f;

    public override void Awake()
    {
        if (zone == null)
        {
            zone = GetComponent<DeadZone>();
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedObject.GetComponent<PlayerView>();
        if (body == null || !body.isAlive || !zone.Exists())
        {
            return;
        }
        StopAllRoutines();
        StartRoutine(Erupt());
    }

    private IEnumerator Erupt()
    {
        yield return Wait.Seconds(delay);
        zone!.Explode();
        yield return Wait.Seconds(recovery);
        if (swirl.Exists())
        {
            swirl!.SetActive(true);
        }
    }
}
