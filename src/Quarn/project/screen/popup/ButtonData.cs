/*
 * Carries a popup button's caption, icon key and action. The setters change this same object and
 * return it, so calls can be chained onto the constructor.
 */
using System;

namespace Project.Screen;

/// <summary>One popup button: its caption and what it does before the popup closes.</summary>
public class ButtonData
{
    public Action? action;
    public string title = "";
    public string iconKey = "";

    /// <summary>
    /// Leaves the title as "" until SetTitle is called.
    /// </summary>
    public ButtonData(Action? action)
    {
        this.action = action;
    }

    public ButtonData(string title, Action? action)
    {
        this.title = title;
        this.action = action;
    }

    public ButtonData SetTitle(string value)
    {
        title = value;
        return this;
    }

    public ButtonData SetIconKey(string value)
    {
        iconKey = value;
        return this;
    }

    public ButtonData SetAction(Action? value)
    {
        action = value;
        return this;
    }
}
