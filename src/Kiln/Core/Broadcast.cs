using System;
using System.Collections.Generic;

namespace Kiln;

/// <summary>
/// The one way the engine calls game code on components: every callback loop (the update phases, Start and the
/// other lifecycle callbacks, application pause / focus / quit, collisions and triggers, pointer events) goes
/// through here. A callback that throws is logged with what was called, on which component and object, and the
/// loop goes on with the next component: one faulty component never stops the frame or its neighbours.
/// The callbacks are meant to be static lambdas with their argument passed as <c>arg</c>, so a call allocates
/// nothing; the log text is only built when something threw.
/// </summary>
internal static class Broadcast
{
    /// <summary>Calls <paramref name="callback"/> on <paramref name="c"/>, logging instead of passing on what it throws.</summary>
    public static void One(Component c, Action<Component> callback, string what)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, Describe(what, c));
        }
    }

    /// <summary>Calls <paramref name="callback"/> on <paramref name="c"/> with <paramref name="arg"/>, logging what it throws.</summary>
    public static void One<TArg>(Component c, TArg arg, Action<Component, TArg> callback, string what)
    {
        try
        {
            callback(c, arg);
        }
        catch (Exception e)
        {
            Log.Exception(e, Describe(what, c));
        }
    }

    /// <summary>
    /// Calls <paramref name="callback"/> on every enabled, undestroyed component of <paramref name="list"/> that was
    /// in it when the loop began; components that callbacks add wait for the next broadcast, and the loop stops
    /// early if callbacks shrink the list.
    /// </summary>
    public static void Each(List<Component> list, Action<Component> callback, string what)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.enabledState && !c.destroyed)
            {
                One(c, callback, what);
            }
        }
    }

    /// <summary><see cref="Each(List{Component}, Action{Component}, string)"/> with an argument for the callback.</summary>
    public static void Each<TArg>(List<Component> list, TArg arg, Action<Component, TArg> callback, string what)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.enabledState && !c.destroyed)
            {
                One(c, arg, callback, what);
            }
        }
    }

    /// <summary>
    /// Calls <paramref name="callback"/> on every enabled component of every object in <paramref name="objects"/>,
    /// over copies of both lists, so that callbacks may create and destroy objects (used for the rare
    /// application-wide events; the copies are the only allocation).
    /// </summary>
    public static void All<TArg>(IReadOnlyList<SceneObject> objects, TArg arg, Action<Component, TArg> callback, string what)
    {
        var snapshot = new SceneObject[objects.Count];
        for (int i = 0; i < snapshot.Length; i++)
        {
            snapshot[i] = objects[i];
        }
        foreach (var so in snapshot)
        {
            foreach (var c in so.components.ToArray())
            {
                if (c.enabledState)
                {
                    One(c, arg, callback, what);
                }
            }
        }
    }

    /// <summary>
    /// Calls <paramref name="call"/> on every component of <paramref name="target"/> that is a
    /// <typeparamref name="THandler"/> and passes <paramref name="live"/> (checked just before each call, so a
    /// handler that disables its neighbour is respected).
    /// </summary>
    public static void Handlers<THandler, TArg>(SceneObject target, TArg arg, Action<THandler, TArg> call, Func<Component, bool> live, string what)
        where THandler : class
    {
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var c = target.GetComponentAt(i);
            if (c is THandler h && live(c))
            {
                try
                {
                    call(h, arg);
                }
                catch (Exception e)
                {
                    Log.Exception(e, Describe(what, c));
                }
            }
        }
    }

    private static string Describe(string what, Component c) => $"{what} of {c.GetType().Name} on \"{c.owner?.name}\"";
}
