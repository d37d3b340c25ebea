/*
 * Connects a model to one or more view components and later takes those views down. Both
 * constructors end in HiddenConstructor, which stores the references and points the AbstractView
 * found beside each component at the model; Dispose walks the same list again.
 */
using System;
using System.Collections.Generic;
using Kiln;

namespace Quarn.Core;

/// <summary>
/// Base of presenters: wires its views to the model on construction; disposing drops its own subscriptions,
/// then disposes each view (or destroys a plain element's scene object). It never disposes the model.
/// </summary>
public abstract class AbstractPresenter : IDisposable
{
    protected IModel _model = null!;
    protected List<Component> _views = null!;
    private readonly DisposableBag bag;

    protected AbstractPresenter(IModel model, Component view, Component? view2 = null, Component? view3 = null, Component? view4 = null, Component? view5 = null)
    {
        bag = new DisposableBag();
        ArgumentNullException.ThrowIfNull(view);
        var list = new List<Component> { view };
        foreach (var v in new[] { view2, view3, view4, view5 })
        {
            if (v != null)
            {
                list.Add(v);
            }
        }
        HiddenConstructor(model, list);
    }

    /// <summary>
    /// The given list is kept, not copied, so a later change to it also changes which views Dispose
    /// takes down.
    /// </summary>
    protected AbstractPresenter(IModel model, List<Component> views)
    {
        bag = new DisposableBag();
        HiddenConstructor(model, views);
    }

    public DisposableBag disposables => bag;

    private void HiddenConstructor(IModel model, List<Component> views)
    {
        _model = model;
        _views = views;
        foreach (var v in views)
        {
            ArgumentNullException.ThrowIfNull(v);
            // The lookup goes through the scene object, so a plain widget sitting beside an
            // AbstractView wires that view too.
            var view = v.sceneObject.GetComponent<AbstractView>();
            if (view != null)
            {
                view.communicable = model;
            }
        }
    }

    public void Dispose()
    {
        // Emptied first, so that a view raising OnDispose below no longer reaches subscriptions
        // held in this bag.
        bag.Dispose();
        foreach (var v in _views)
        {
            // A view may be destroyed before its presenter; skipping it lets the rest still be
            // taken down.
            if (!v.Exists() || !v.sceneObject.Exists())
            {
                continue;
            }
            var view = v.sceneObject.GetComponent<AbstractView>();
            if (view != null)
            {
                view.Dispose();
            }
            else
            {
                EngineObject.Destroy(v.sceneObject);
            }
        }
    }
}
