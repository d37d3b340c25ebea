/*
 * Turns the engine's trigger callbacks into two streams: each callback pushes the other collider
 * into its stream, and code elsewhere can subscribe through the Observable properties instead of
 * deriving from this class.
 */
using Kiln;
using Kiln.Physics;
using R3;

/// <summary>Publishes the colliders that enter and leave its trigger.</summary>
public class CollisionWatcher : Behaviour
{
    [RuntimeOnly] public EventStream<Collider> triggerEnterEvent = new();
    [RuntimeOnly] public EventStream<Collider> triggerExitEvent = new();

    public Observable<Collider> TriggerEnterEvent => triggerEnterEvent;

    public Observable<Collider> TriggerExitEvent => triggerExitEvent;

    public override void OnTriggerEnter(Collider other) => triggerEnterEvent.OnNext(other);

    public override void OnTriggerExit(Collider other) => triggerExitEvent.OnNext(other);
}
