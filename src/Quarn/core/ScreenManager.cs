/*
 * Navigation works on factories rather than live screens: the history stack holds factories, and
 * going back builds the screen anew. Transit, Back, Root, Reload and Reset adjust the stack first
 * and then go through Instantiate, which disposes the old model and records the new one. A
 * separate queue only stores factories for callers to take out and show themselves.
 */
using System;
using System.Collections.Generic;
using Kiln;

namespace Quarn.Core;

/// <summary>
/// Which screen is shown and the history to go back to. One screen exists at a time: moving to another
/// disposes the current one before the next is built.
/// </summary>
public class ScreenManager
{
    // The current engine's manager: each engine starts with no screen and no history.
    private static readonly EngineValue<ScreenManager?> Current = new();

    private Stack<IScreenFactory> factories;
    private IScreenFactory? currentFactory;
    private IDisposable? currentModel;
    private Queue<IScreenFactory> queue;

    public ScreenManager()
    {
        factories = new Stack<IScreenFactory>();
        queue = new Queue<IScreenFactory>();
    }

    public static ScreenManager Instance => Current.Value ??= new ScreenManager();

    public IScreenFactory? CurrentFactory => currentFactory;

    public IDisposable? CurrentModel => currentModel;

    public int HistoryCount => factories.Count;

    /// <summary>
    /// With history A, B, replacing by C gives A, C, or just A if C.History is false. The stack is
    /// updated before the screen is built, so a factory already sees the new HistoryCount.
    /// </summary>
    public void Transit(IScreenFactory screenFactory, bool replace = false)
    {
        if (replace && factories.Count > 0)
        {
            factories.Pop();
        }
        if (screenFactory.History)
        {
            factories.Push(screenFactory);
        }
        Instantiate(screenFactory);
    }

    public void Replace(IScreenFactory screenFactory) => Transit(screenFactory, true);

    public void Back()
    {
        // Only a screen that was recorded in history is popped. With history A, B, going back from
        // B shows A, but from an unrecorded C it shows B again.
        if (currentFactory != null && currentFactory.History && factories.Count > 0)
        {
            factories.Pop();
        }
        if (factories.Count > 0)
        {
            Instantiate(factories.Peek());
        }
    }

    /// <summary>
    /// Keeps the oldest entry and rebuilds it, even if it is already showing. The history must not
    /// be empty, or Peek throws.
    /// </summary>
    public void Root()
    {
        while (factories.Count > 1)
        {
            factories.Pop();
        }
        Instantiate(factories.Peek());
    }

    /// <summary>
    /// Rebuilds the top of the history, which differs from the current screen when that one has
    /// History false; an empty history throws.
    /// </summary>
    public void Reload() => Instantiate(factories.Peek());

    public void Reset(IScreenFactory screenFactory)
    {
        factories = new Stack<IScreenFactory>();
        queue = new Queue<IScreenFactory>();
        Transit(screenFactory, false);
    }

    public void Enque(IScreenFactory screenFactory) => queue.Enqueue(screenFactory);

    /// <summary>
    /// Only returns a factory; showing it takes a Transit. With nothing queued it gives the top of
    /// the history without removing it, and throws if that is empty too.
    /// </summary>
    public IScreenFactory Dequeue() => queue.Count > 0 ? queue.Dequeue() : factories.Peek();

    private void Instantiate(IScreenFactory screenFactory)
    {
        DeleteOldLayer();
        currentFactory = screenFactory;
        currentModel = screenFactory.Instantiate();
    }

    private void DeleteOldLayer() => currentModel?.Dispose();
}
