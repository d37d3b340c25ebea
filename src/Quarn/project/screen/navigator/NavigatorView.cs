/*
 * Keeps the title container and the button hidden from Awake until SetTitle and SetButtonAction
 * reveal them; SetButtonText only changes the label, so a button given text but no action stays
 * hidden.
 */
using System;
using Kiln;
using Kiln.UI;
using Quarn.Core;

namespace Project.Screen.Navigator.View;

/// <summary>The title bar: a fresh one shows neither title nor button until they are set.</summary>
public class NavigatorView : AbstractView, INavigator
{
    public SceneObject? titleContainer;
    public Text? titleText;
    [Required] public Button? button;
    public Text? buttonText;

    public override void Awake()
    {
        ComponentExtensions.SetActive(titleContainer, false);
        ComponentExtensions.SetActive(button, false);
    }

    public void SetTitle(string title)
    {
        ComponentExtensions.SetActive(titleContainer, true);
        if (titleText.Exists())
        {
            titleText!.text = title;
        }
    }

    public void SetButtonText(string text)
    {
        if (buttonText.Exists())
        {
            buttonText!.text = text;
        }
    }

    public void SetButtonAction(Action action)
    {
        if (!button.Exists())
        {
            return;
        }
        // Listeners add up, so the earlier ones go first: after setting action A and then B, a tap
        // runs B, not both.
        button!.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
        ComponentExtensions.SetActive(button, true);
    }
}
