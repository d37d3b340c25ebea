using System;
using System.Collections.Generic;
using Kiln;

namespace Quarn.Core;

/// <summary>
/// Which screen is shown and the history to go back to. One screen exists at a time: moving to another
/// disposes the current one before the next is built.
/// </summary>
/// <remarks>
/// Navigation cannot strand the player. At most one <see cref="Back"/> counts in a frame (a click on a back button
/// and Esc in the same frame are one wish, not two); the bottom of the history (the title) is never popped by a
/// move; a call that finds the history empty shows the last bottom screen again (with one warning) instead of
/// failing; and a call made while a screen is being taken down or built is not run inside that change: once the
/// change is done, the bottom screen is shown (with one warning), so two screens never live at once.
/// </remarks>
public class ScreenManager
{
    // The current engine's manager: each engine starts with no screen and no history.
    private static readonly EngineValue<ScreenManager?> Current = new();

    private Stack<IScreenFactory> factories;
    private IScreenFactory? currentFactory;
    private IDisposable? currentModel;
    private Queue<IScreenFactory> queue;

    // The screen the history grew from, kept for when the history is found empty.
    private IScreenFactory? home;
    // The frame whose Back has been answered; the clock of the frames, null without an engine.
    private int backFrame = int.MinValue;
    private readonly Func<int?> frame;
    // A screen is being taken down or built; a call made meanwhile waits for it to finish.
    private bool changing;
    private bool nestedCall;

    public ScreenManager()
        : this(static () => Engine.CurrentOrNull is { IsShutDown: false } ? Time.FrameCount : null)
    {
    }

    /// <summary>A manager whose frames come from <paramref name="frame"/> (null: no frame is running).</summary>
    internal ScreenManager(Func<int?> frame)
    {
        factories = new Stack<IScreenFactory>();
        queue = new Queue<IScreenFactory>();
        this.frame = frame;
    }

    public static ScreenManager Instance => Current.Value ??= new ScreenManager();

    public IScreenFactory? CurrentFactory => currentFactory;

    public IDisposable? CurrentModel => currentModel;

    public int HistoryCount => factories.Count;

    public void Transit(IScreenFactory screenFactory, bool replace = false)
    {
        ArgumentNullException.ThrowIfNull(screenFactory);
        if (Busy("Transit"))
        {
            return;
        }
        // Replacing the bottom screen by one without history would leave nothing to come back to: it stays.
        if (replace && (factories.Count > 1 || (factories.Count == 1 && screenFactory.History)))
        {
            factories.Pop();
        }
        if (screenFactory.History)
        {
            Push(screenFactory);
        }
        Instantiate(screenFactory);
    }

    public void Replace(IScreenFactory screenFactory) => Transit(screenFactory, true);

    public void Back()
    {
        if (Busy("Back"))
        {
            return;
        }
        int? now = frame();
        if (now.HasValue)
        {
            if (backFrame == now.Value)
            {
                return;
            }
            backFrame = now.Value;
        }
        if (factories.Count == 0)
        {
            Home("Back");
            return;
        }
        if (currentFactory != null && currentFactory.History)
        {
            if (factories.Count == 1)
            {
                // Back on the bottom screen: there is nothing below it, and it stays.
                return;
            }
            factories.Pop();
        }
        Instantiate(factories.Peek());
    }

    public void Root()
    {
        if (Busy("Root"))
        {
            return;
        }
        if (factories.Count == 0)
        {
            Home("Root");
            return;
        }
        while (factories.Count > 1)
        {
            factories.Pop();
        }
        Instantiate(factories.Peek());
    }

    public void Reload()
    {
        if (Busy("Reload"))
        {
            return;
        }
        if (factories.Count == 0)
        {
            Home("Reload");
            return;
        }
        Instantiate(factories.Peek());
    }

    public void Reset(IScreenFactory screenFactory)
    {
        ArgumentNullException.ThrowIfNull(screenFactory);
        if (Busy("Reset"))
        {
            return;
        }
        factories = new Stack<IScreenFactory>();
        queue = new Queue<IScreenFactory>();
        Transit(screenFactory, false);
    }

    public void Enque(IScreenFactory screenFactory) => queue.Enqueue(screenFactory);

    /// <summary>
    /// The next queued factory, else the top of the history, else the last bottom screen (with a warning). Only
    /// before any screen with history was ever shown is there nothing to give.
    /// </summary>
    public IScreenFactory Dequeue()
    {
        if (queue.Count > 0)
        {
            return queue.Dequeue();
        }
        if (factories.Count > 0)
        {
            return factories.Peek();
        }
        var fallback = home ?? currentFactory ?? throw new InvalidOperationException("No screen has been shown yet");
        Log.Warning($"Screen history is empty at Dequeue: {fallback} is given");
        return fallback;
    }

    private void Push(IScreenFactory screenFactory)
    {
        if (factories.Count == 0)
        {
            home = screenFactory;
        }
        factories.Push(screenFactory);
    }

    /// <summary>The history was empty: the last bottom screen comes back (there is none before the first one).</summary>
    private void Home(string call)
    {
        if (home == null)
        {
            Log.Warning($"Screen history is empty at {call} and no screen to go back to was ever shown: the screen stays");
            return;
        }
        Log.Warning($"Screen history is empty at {call}: back to {home}");
        Push(home);
        Instantiate(home);
    }

    /// <summary>True (and the call is put off) while a screen is being taken down or built.</summary>
    private bool Busy(string call)
    {
        if (!changing)
        {
            return false;
        }
        if (!nestedCall)
        {
            Log.Warning($"Screen change asked for ({call}) while another one was under way: the first screen of the history follows it");
        }
        nestedCall = true;
        return true;
    }

    private void Instantiate(IScreenFactory screenFactory)
    {
        changing = true;
        nestedCall = false;
        try
        {
            DeleteOldLayer();
            currentFactory = screenFactory;
            currentModel = screenFactory.Instantiate();
        }
        finally
        {
            changing = false;
        }
        if (!nestedCall)
        {
            return;
        }
        nestedCall = false;
        // Something asked for another screen in the middle of that change: settle on the bottom one, once. A call
        // made while that screen is built is dropped rather than followed round again.
        var bottom = factories.Count > 0 ? Bottom() : home;
        if (bottom == null || ReferenceEquals(bottom, currentFactory))
        {
            return;
        }
        while (factories.Count > 1)
        {
            factories.Pop();
        }
        if (factories.Count == 0)
        {
            Push(bottom);
        }
        changing = true;
        try
        {
            DeleteOldLayer();
            currentFactory = bottom;
            currentModel = bottom.Instantiate();
        }
        finally
        {
            changing = false;
            nestedCall = false;
        }
    }

    private IScreenFactory Bottom()
    {
        IScreenFactory? last = null;
        foreach (var f in factories)
        {
            last = f;
        }
        return last!;
    }

    private void DeleteOldLayer() => currentModel?.Dispose();
}
