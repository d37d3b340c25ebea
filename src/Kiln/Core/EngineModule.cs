namespace Kiln;

/// <summary>
/// An engine subsystem (physics, tweens, UI, audio, drawing) that runs at its place in the frame.
/// Modules are created on first use through <see cref="Engine.GetModule{T}"/> and live as long as the engine.
/// </summary>
public abstract class EngineModule
{
    /// <summary>
    /// The module joins <paramref name="engine"/> (the current one): where a module answers through a static facade,
    /// it takes its engine slot here, not in its constructor, so only an added module is ever found.
    /// </summary>
    protected internal virtual void OnAdded(Engine engine) { }

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>Input and UI events, before any Start or Update.</summary>
    public virtual void OnInput() { }

    /// <summary>After the FixedUpdate calls of one fixed step (the physics step and its callbacks).</summary>
    public virtual void OnFixedStep(float dt) { }

    /// <summary>After Update, alongside the timed routines (reactive timers).</summary>
    public virtual void OnAfterUpdate() { }

    /// <summary>The tween phase, after routines and before LateUpdate.</summary>
    public virtual void OnTweens() { }

    /// <summary>Canvas layout, after LateUpdate.</summary>
    public virtual void OnLayout() { }

    /// <summary>Drawing (only desktop hosts draw).</summary>
    public virtual void OnDraw() { }

    /// <summary>After end-of-frame destruction.</summary>
    public virtual void OnEndOfFrame() { }

    /// <summary>After a scene load replaced the scene.</summary>
    public virtual void OnSceneLoaded(string sceneName) { }

    /// <summary>When the engine shuts down.</summary>
    public virtual void OnShutdown() { }
}
