using System.Collections;

namespace Kiln;

/// <summary>A component that can be switched on and off and run timed routines.</summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;

    /// <summary>Switching this on or off calls OnEnable/OnDisable while the object is active.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
            {
                return;
            }
            enabledSelf = value;
            if (owner == null || owner.isAsset || destroyed || !owner.hierarchyActive || !awoken)
            {
                return;
            }
            if (value)
            {
                Lifecycle.Enable(this);
            }
            else
            {
                Lifecycle.Disable(this);
            }
        }
    }

    internal override bool EnabledFlag => enabledSelf;

    /// <summary>True while <see cref="SuspendUpdates"/> keeps this component out of the update phases.</summary>
    public bool updatesSuspended => suspendedUpdates;

    /// <summary>
    /// Leaves this component out of the frame's <c>Update</c>, <c>FixedUpdate</c> and <c>LateUpdate</c> until
    /// <see cref="ResumeUpdates"/>, or with <paramref name="untilMoved"/> also until its object's placement changes
    /// (its own move, a parent's, the physics moving a body that woke). Nothing else changes: it stays enabled and
    /// keeps its routines, collisions, triggers and pointer events. For a component with nothing to do frame by frame
    /// for a while (an effect that has played out, an enemy at rest), so that it costs nothing in the meantime.
    /// </summary>
    public void SuspendUpdates(bool untilMoved = false)
    {
        if (untilMoved && !resumeWhenMoved && owner != null)
        {
            resumeWhenMoved = true;
            owner.transform.AddMoveWaiter();
        }
        if (suspendedUpdates)
        {
            return;
        }
        suspendedUpdates = true;
        Engine.CurrentOrNull?.SetUpdatesCalled(this, false);
    }

    /// <summary>Brings a component back into the update phases after <see cref="SuspendUpdates"/>; in the middle of a
    /// phase it is still called there if its turn has not come yet.</summary>
    public void ResumeUpdates()
    {
        if (resumeWhenMoved)
        {
            resumeWhenMoved = false;
            owner?.transform.RemoveMoveWaiter();
        }
        if (!suspendedUpdates)
        {
            return;
        }
        suspendedUpdates = false;
        Engine.CurrentOrNull?.SetUpdatesCalled(this, true);
    }

    internal void SetEnabledRaw(bool value) => enabledSelf = value;

    internal override void CloneFrom(Component source, CloneContext context)
    {
        enabledSelf = ((Behaviour)source).enabledSelf;
        base.CloneFrom(source, context);
    }

    /// <summary>Starts a routine; it runs at once up to its first yield, then once a frame after Update.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Current.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine that nobody will stop or wait for through a handle (it still ends with this component and
    /// by <see cref="StopRoutine(IEnumerator)"/>). Its bookkeeping is reused for later routines, so a routine
    /// started on every launch or hit costs nothing once its enumerator is reused too.
    /// </summary>
    public void RunRoutine(IEnumerator routine) => Engine.Current.Routines.Start(this, routine, detached: true);

    public void StopRoutine(Routine? routine) => Engine.Current.Routines.Stop(routine);

    public void StopRoutine(IEnumerator? routine) => Engine.Current.Routines.Stop(this, routine);

    public void StopAllRoutines() => Engine.Current.Routines.StopAll(this);
}
