/*
 * Gives the popup its lifetime: PopupFactory hangs the subscriptions and presenter on its
 * disposables.
 */
using Quarn.Core;

namespace Project.Screen.Popup.Model;

public class PopupModel : AbstractModel
{
    public PopupModel(PopupContext context)
    {
    }
}
