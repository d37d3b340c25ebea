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
