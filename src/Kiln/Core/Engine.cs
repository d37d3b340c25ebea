using System;
using System.Collections.Generic;
using Kiln.Prefs;

namespace Kiln;

/// <summary>
/// The one engine of the process: clock, scene, modules, input, prefs. Runs one frame per <see cref="Frame"/> call.
/// What the static facades keep lives in its slots (<see cref="EngineLocal{T}"/>), so a new engine is a fresh world.
/// </summary>
public sealed partial class Engine
{
    private readonly List<SceneObject> objects = new(256);
    private readonly List<Component> startQueue = new(64);
    private readonly List<Component> startBatch = new(64);
    private readonly UpdateList fixedUpdaters = new(64);
    private readonly UpdateList updaters = new(256);
    private readonly UpdateList lateUpdaters = new(64);
    private List<EngineObject> destroyQueue = new(32);
    private List<EngineObject> destroyBatch = new(32);
    private readonly List<(EngineObject obj, double at)> delayedDestroys = new();
    private readonly List<EngineModule> modules = new();
    private readonly Dictionary<Type, EngineModule> moduleByType = new();
    private readonly List<EngineModule> pendingModules = new();
    private string? pendingScene;
    private bool listsDirty;
    private bool shutDown;

    /// <summary>
    /// The newest engine of the process, running or shut down: after a shutdown every facade (<see cref="Time"/>,
    /// <see cref="Screen"/>, the modules, the slots) answers from it, frozen as it stopped, until the next engine is made.
    /// </summary>
    public static Engine Current => EngineLocals.Active.Owner ?? throw new InvalidOperationException("No engine has been made yet: create a HeadlessHost or DesktopHost first");

    /// <summary>The newest engine (see <see cref="Current"/>), or null before the first one is made.</summary>
    public static Engine? CurrentOrNull => EngineLocals.Active.Owner;

    public EngineOptions Options { get; }

    /// <summary>This engine's values of the engine slots (<see cref="EngineLocal{T}"/>).</summary>
    internal EngineLocals Locals { get; }

    /// <summary>The application this engine runs, from <see cref="EngineOptions.ApplicationName"/>.</summary>
    public AppIdentity App { get; }

    public Clock Clock { get; } = new();

    public RoutineScheduler Routines { get; } = new();

    public Input.InputState Input { get; } = new();

    public PrefsStore Prefs { get; }

    public bool IsHeadless => Options.Headless;

    /// <summary>False when the data directory could not be written at start: files stay untouched this run.</summary>
    public bool DataDirectoryWritable { get; }

    public bool IsShutDown => shutDown;

    /// <summary>True inside <see cref="Frame"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Drawing runs only when a host asks for it.</summary>
    public bool DrawEnabled { get; set; }

    public int LiveObjectCount => objects.Count;

    public Engine(EngineOptions options)
    {
        var last = CurrentOrNull;
        if (last != null && !last.shutDown)
        {
            last.Shutdown();
        }
        // From here on every engine slot (EngineLocal) reads this engine's state, and this is the current engine:
        // the facades start fresh.
        Locals = new EngineLocals(this);
        Locals.Activate();
        App = new AppIdentity(options.ApplicationName);
        ReactiveClock.Install();
        Options = options;
        GameRandom.SeedShared(options.Seed);
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight, 1f);
        DataDirectoryWritable = DataDirectory.CheckWritable(options.DataDirectory, out var problem);
        if (!DataDirectoryWritable)
        {
            // One line for the whole folder; the log file, the saves and analytics then keep quiet about it.
            Log.Warning($"Data directory {options.DataDirectory} cannot be written ({problem}); saves, the log file and analytics stay in memory this run");
        }
        Log.OpenFile(DataDirectoryWritable ? options.DataDirectory : null, App.LogFileName);
        // This engine's content folder (and the layer names it gives), then the engine's own resource types on
        // this engine's empty loader list: textures, sprites and shaders, sound clips. A host adds its own after.
        Resources.Open(options.ContentRoot);
        RenderingModule.RegisterLoaders();
        Audio.AudioClip.RegisterLoader();
        bool locked = options.FolderLock == null || options.FolderLock.Held;
        if (DataDirectoryWritable && !locked)
        {
            Log.Warning($"The data folder {options.DataDirectory} cannot be locked against a second game ({options.FolderLock!.Problem}); saves stay in memory this run");
        }
        if (!DataDirectoryWritable || !locked)
        {
            Notices.Post(Notices.LockKey, DataDirectoryWritable ? "Progress not saved: the data folder cannot be locked" : "Progress not saved: the data folder is read-only");
        }
        Prefs = new PrefsStore(options.DataDirectory) { ReadOnly = !DataDirectoryWritable || !locked, FolderLock = options.FolderLock };
        Prefs.Load();
        Prefs.FolderMadeAgain += () => Log.OpenFile(options.DataDirectory, App.LogFileName);
    }

    // ------------------------------------------------------------ frame

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> seconds of real time.</summary>
    /// <remarks>
    /// Execution order of one frame (ARCHITECTURE.md, "One frame"):
    /// <list type="number">
    /// <item>input and UI events (modules' <see cref="EngineModule.OnInput"/>);</item>
    /// <item><c>Start</c> of every component enabled since the last frame;</item>
    /// <item>each owed fixed step (1/60 s, at most 4 a frame): <c>FixedUpdate</c>, then the physics step with its
    /// collision and trigger callbacks (<see cref="EngineModule.OnFixedStep"/>);</item>
    /// <item><c>Update</c>;</item>
    /// <item>timed routines, then the reactive clocks (<see cref="EngineModule.OnAfterUpdate"/>);</item>
    /// <item>tweens (<see cref="EngineModule.OnTweens"/>);</item>
    /// <item><c>LateUpdate</c>;</item>
    /// <item>canvas layout (<see cref="EngineModule.OnLayout"/>);</item>
    /// <item>drawing, when a host draws (<see cref="EngineModule.OnDraw"/>);</item>
    /// <item>end of frame: delayed and deferred destruction, a requested scene load,
    /// <see cref="EngineModule.OnEndOfFrame"/>, the prefs flush.</item>
    /// </list>
    /// Within a phase modules run by <see cref="EngineModule.Order"/>; every call into a component goes through
    /// <see cref="Broadcast"/>, so one that throws is logged and the others still run.
    /// </remarks>
    public void Frame(double realDelta)
    {
        if (shutDown)
        {
            return;
        }
        InFrame = true;
        try
        {
            int steps = Clock.BeginFrame(realDelta);
            for (int i = 0; i < modules.Count; i++)
            {
                Guard(modules[i], static m => m.OnInput());
            }
            RunStarts();
            float fdt = (float)Clock.fixedDeltaTime;
            for (int s = 0; s < steps; s++)
            {
                Clock.inFixedStep = true;
                fixedUpdaters.Each(static c => c.FixedUpdate(), "FixedUpdate");
                for (int i = 0; i < modules.Count; i++)
                {
                    var m = modules[i];
                    try
                    {
                        m.OnFixedStep(fdt);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"{m.GetType().Name} fixed step");
                    }
                }
                Clock.inFixedStep = false;
                RunAfterStep();
            }
            updaters.Each(static c => c.Update(), "Update");
            Routines.Advance(Clock);
            for (int i = 0; i < modules.Count; i++)
            {
                Guard(modules[i], static m => m.OnAfterUpdate());
            }
            for (int i = 0; i < modules.Count; i++)
            {
                Guard(modules[i], static m => m.OnTweens());
            }
            lateUpdaters.Each(static c => c.LateUpdate(), "LateUpdate");
            for (int i = 0; i < modules.Count; i++)
            {
                Guard(modules[i], static m => m.OnLayout());
            }
            // What this frame shows (a win, new coins) is on disk before the frame is presented.
            Prefs.FlushIfDirty();
            if (DrawEnabled)
            {
                for (int i = 0; i < modules.Count; i++)
                {
                    Guard(modules[i], static m => m.OnDraw());
                }
            }
            EndOfFrame();
        }
        finally
        {
            Clock.inFixedStep = false;
            InFrame = false;
            AdoptPendingModules();
            Input.EndFrame();
        }
    }

    private static void Guard(EngineModule m, Action<EngineModule> phase)
    {
        try
        {
            phase(m);
        }
        catch (Exception e)
        {
            Log.Exception(e, m.GetType().Name);
        }
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }
        startBatch.Clear();
        startBatch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var c in startBatch)
        {
            c.startQueued = false;
            if (c.destroyed || c.started || !c.enabledState)
            {
                continue;
            }
            c.started = true;
            Broadcast.One(c, static x => x.Start(), "Start");
            if (!c.inUpdateLists && !c.destroyed)
            {
                c.inUpdateLists = true;
                var info = c.typeInfo!;
                if (info.HasFixedUpdate)
                {
                    c.fixedUpdateIndex = fixedUpdaters.Add(c);
                }
                if (info.HasUpdate)
                {
                    c.updateIndex = updaters.Add(c);
                }
                if (info.HasLateUpdate)
                {
                    c.lateUpdateIndex = lateUpdaters.Add(c);
                }
            }
        }
        startBatch.Clear();
    }

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].at <= Clock.time + 1e-9)
                {
                    var o = delayedDestroys[i].obj;
                    delayedDestroys.RemoveAt(i);
                    EngineObject.Destroy(o);
                }
            }
        }
        FlushDestroyQueue();
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
            FlushDestroyQueue();
        }
        for (int i = 0; i < modules.Count; i++)
        {
            Guard(modules[i], static m => m.OnEndOfFrame());
        }
        if (listsDirty)
        {
            Compact();
        }
        Prefs.FlushIfDirty();
    }

    private void FlushDestroyQueue()
    {
        int guard = 0;
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            // Destroying may queue more: those wait for the next round, in the other list (no copy a frame).
            (destroyBatch, destroyQueue) = (destroyQueue, destroyBatch);
            for (int i = 0; i < destroyBatch.Count; i++)
            {
                var o = destroyBatch[i];
                o.pendingDestroy = false;
                EngineObject.DestroyImmediate(o);
            }
            destroyBatch.Clear();
            listsDirty = true;
        }
    }

    private void Compact()
    {
        listsDirty = false;
        fixedUpdaters.RemoveDestroyed(static (c, i) => c.fixedUpdateIndex = i);
        updaters.RemoveDestroyed(static (c, i) => c.updateIndex = i);
        lateUpdaters.RemoveDestroyed(static (c, i) => c.lateUpdateIndex = i);
    }

    /// <summary>A component was destroyed: the update lists it stands in drop it at the end of the frame.</summary>
    internal void NoteDestroyed(Component c)
    {
        if (!c.inUpdateLists)
        {
            return;
        }
        if (c.fixedUpdateIndex >= 0)
        {
            fixedUpdaters.NoteDestroyed(c.fixedUpdateIndex);
        }
        if (c.updateIndex >= 0)
        {
            updaters.NoteDestroyed(c.updateIndex);
        }
        if (c.lateUpdateIndex >= 0)
        {
            lateUpdaters.NoteDestroyed(c.lateUpdateIndex);
        }
        listsDirty = true;
    }

    /// <summary>Sets whether the update phases call <paramref name="c"/> (see <see cref="Behaviour.SuspendUpdates"/>).</summary>
    internal void SetUpdatesCalled(Component c, bool called)
    {
        if (!c.inUpdateLists || c.destroyed)
        {
            return;
        }
        if (c.fixedUpdateIndex >= 0)
        {
            fixedUpdaters.Set(c.fixedUpdateIndex, called);
        }
        if (c.updateIndex >= 0)
        {
            updaters.Set(c.updateIndex, called);
        }
        if (c.lateUpdateIndex >= 0)
        {
            lateUpdaters.Set(c.lateUpdateIndex, called);
        }
    }

    // ------------------------------------------------------------ scenes

    internal void RequestScene(string name)
    {
        if (InFrame)
        {
            pendingScene = name;
        }
        else
        {
            LoadSceneNow(name);
        }
    }

    internal void LoadSceneNow(string name)
    {
        var scene = Scenes.Read(name);
        if (scene == null)
        {
            return;
        }
        var roots = new List<SceneObject>();
        GetRoots(roots);
        foreach (var r in roots)
        {
            if (!r.survivesSceneLoad && !r.destroyed)
            {
                EngineObject.DestroyImmediate(r);
            }
        }
        Scenes.Instantiate(scene);
        Scenes.SetActive(name);
        for (int i = 0; i < modules.Count; i++)
        {
            var m = modules[i];
            try
            {
                m.OnSceneLoaded(name);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{m.GetType().Name} scene load");
            }
        }
        Scenes.RaiseLoaded(name);
    }

    // ------------------------------------------------------------ application events

    public void SendApplicationPause(bool paused) =>
        Broadcast.All(objects, paused, static (c, p) => c.OnApplicationPause(p), "OnApplicationPause");

    public void SendApplicationFocus(bool focused) =>
        Broadcast.All(objects, focused, static (c, f) => c.OnApplicationFocus(f), "OnApplicationFocus");

    /// <summary>Quits: OnApplicationQuit everywhere, modules shut down, prefs written.</summary>
    public void Shutdown()
    {
        if (shutDown)
        {
            return;
        }
        Broadcast.All(objects, 0, static (c, _) => c.OnApplicationQuit(), "OnApplicationQuit");
        foreach (var m in modules)
        {
            Guard(m, static x => x.OnShutdown());
        }
        // What was bound to an object's lifetime ends with the run too: a subscription to a process-wide event
        // must not reach an object of an engine that is gone.
        foreach (var so in objects.ToArray())
        {
            so.DisposeLifetime();
            foreach (var c in so.components)
            {
                c.DisposeLifetime();
            }
        }
        Prefs.Flush();
        shutDown = true;
        Log.CloseFile();
    }
}
