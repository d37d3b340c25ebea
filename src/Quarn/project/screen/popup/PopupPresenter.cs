/*
 * Pairs the popup's model and view through the base class; PopupFactory wires the taps itself.
 */
using Project.Screen.Popup.Model;
using Project.Screen.Popup.View;
using Quarn.Core;

namespace Project.Screen.Popup.Presenter;

public class PopupPresenter : AbstractPresenter
{
    public PopupPresenter(PopupModel model, PopupView view) : base(model, view)
    {
    }
}
