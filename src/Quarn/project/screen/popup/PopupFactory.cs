/*
 * Turns a PopupContext into a live popup: Instantiate creates the model, loads the view, fills it
 * from the context and joins the two with a presenter. What must end with the popup goes into the
 * model's disposables. Taps on any button, the close button included, arrive through the view's
 * ButtonTapped and dispose the model.
 */
using System;
using Kiln.UI;
using Project.Screen.Popup.Model;
using Project.Screen.Popup.Presenter;
using Project.Screen.Popup.View;
using Quarn.Core;
using R3;

namespace Project.Screen.Popup;

/// <summary>Builds a popup over every screen (slot 9) from its context; any button closes it.</summary>
public class PopupFactory : IScreenFactory
{
    private readonly PopupContext context;

    public PopupFactory(PopupContext context)
    {
        this.context = context;
    }

    public bool History => false;

    public IModel Instantiate()
    {
        var model = new PopupModel(context);
        var view = ScreenLoader.Load<PopupView>("Prefabs/Screen/Popup/PopupView", 9)!;
        if (context.title != null)
        {
            view.SetTitle(context.title);
        }
        foreach (var t in context.texts)
        {
            view.SetText(t);
        }
        foreach (var b in context.buttons)
        {
            view.SetButton(b);
        }
        // The callback is looked up when the model is disposed, not here, so one set on the
        // context after this point still runs.
        model.disposables.Add(model.OnDispose.Subscribe(() => context.disposeCallback?.Invoke()));
        foreach (var v in context.views)
        {
            if (v.sceneObject.GetComponent<LayoutElement>() == null)
            {
                // A half-built modal would block every screen with no way to close it: take it down first.
                model.Dispose();
                // The presenter that pairs model and view is only created further down, so on this
                // path the view has to be disposed separately.
                view.Dispose();
                throw new InvalidOperationException("Content needs LayoutElement.");
            }
            view.SetContent(v);
        }
        // The view runs a button's own action before it reports the tap, so the action finishes
        // before the popup closes.
        model.disposables.Add(view.ButtonTapped.Subscribe(_ => model.Dispose()));
        view.SetCloseButton(context.hasCloseButton, context.closeAction);
        if (context.toggleAction.HasValue)
        {
            view.SetToggle(context.toggleAction.Value);
        }
        var presenter = new PopupPresenter(model, view);
        model.disposables.Add(presenter);
        return model;
    }
}
