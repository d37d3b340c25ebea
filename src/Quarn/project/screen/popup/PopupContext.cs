/*
 * Gathers what one popup is to show, through setters that mostly return the context itself so that
 * calls chain. PopupFactory takes the finished context and reads its fields while it fills the
 * view. Texts, buttons and views pile up in call order, while the title, close button, dispose
 * callback and switch hold one value each, so the last call wins.
 */
using System;
using System.Collections.Generic;
using Kiln;
using R3;

namespace Project.Screen.Popup;

/// <summary>The description of one popup, built with chainable setters and read once by the factory.</summary>
public class PopupContext
{
    public TextData? title;
    public List<TextData> texts = new();
    public List<ButtonData> buttons = new();
    public List<ContentData> contents = new();
    public List<Component> views = new();
    public bool hasCloseButton;
    public Action? closeAction;
    public Action? disposeCallback;
    public (string message, bool value, ObservableValue<bool> holder)? toggleAction;

    public PopupContext SetSimpleNotification(string titleValue, string messageValue, string buttonTitle)
    {
        title = new TextData(titleValue);
        texts.Add(new TextData(messageValue));
        buttons.Add(new ButtonData(null).SetTitle(buttonTitle));
        return this;
    }

    public PopupContext SetTitle(TextData value)
    {
        title = value;
        return this;
    }

    public PopupContext SetTitle(string value)
    {
        title = new TextData(value);
        return this;
    }

    public PopupContext SetText(TextData value)
    {
        texts.Add(value);
        return this;
    }

    public PopupContext SetText(string value)
    {
        texts.Add(new TextData(value));
        return this;
    }

    public PopupContext SetButton(ButtonData value)
    {
        buttons.Add(value);
        return this;
    }

    public PopupContext SetContent(ContentData value)
    {
        contents.Add(value);
        return this;
    }

    /// <summary>
    /// Swaps the whole list instead of adding to it: entries from earlier SetContent calls are
    /// dropped, and later ones go into the caller's own list.
    /// </summary>
    public PopupContext SetContents(List<ContentData> value)
    {
        contents = value;
        return this;
    }

    public PopupContext SetView(Component value)
    {
        views.Add(value);
        return this;
    }

    /// <summary>
    /// A null action still gives a close button; it then only closes the popup.
    /// </summary>
    public PopupContext SetCloseButton(Action? action)
    {
        hasCloseButton = true;
        closeAction = action;
        return this;
    }

    public PopupContext SetDisposeCallback(Action? action)
    {
        disposeCallback = action;
        return this;
    }

    /// <summary>Adds a labelled switch; the returned observable follows the switch while the popup lives.</summary>
    public Observable<bool> SetToggle(string message, bool value)
    {
        var holder = new ObservableValue<bool>(value);
        toggleAction = (message, value, holder);
        return holder;
    }
}
