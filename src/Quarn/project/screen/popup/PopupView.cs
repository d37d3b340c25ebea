/*
 * Fills a popup piece by piece. Awake hides the optional parts, and a Set method then fills its
 * own part and shows it, so the Set methods must run after Awake. Taps on the buttons and on the
 * close button run the caller's action and then signal the one shared ButtonTapped stream. Nothing
 * here takes the popup down; that is left to the actions or to whoever observes the stream.
 */
using System;
using Kiln;
using Kiln.UI;
using Quarn.Core;
using Quarn.Core.UI;
using R3;

namespace Project.Screen.Popup.View;

/// <summary>The popup: a title, text lines, buttons, embedded views, a close button and a switch, each shown only when filled.</summary>
public class PopupView : AbstractView
{
    public Text? titleText;
    public CommonContainer? textContainer;
    public CommonContainer? contentContainer;
    [Required] public CommonContainer? buttonContainer;
    [Required] public Button? closeButton;
    public Toggle? toggle;
    /// <summary>
    /// Signals after the tapped button's action has returned. It carries no hint of which button it
    /// was.
    /// </summary>
    private readonly EventStream<Unit> buttonTapped = new();

    public Observable<Unit> ButtonTapped => buttonTapped;

    // Up, it takes every pointer event: nothing under it may read a drag meant for it.
    public override void OnEnable() => Modal.Up(this);

    public override void OnDisable() => Modal.Down(this);

    /// <summary>
    /// The button container is not hidden here, and SetButton does not show it either, so it must
    /// already be active for buttons to be seen.
    /// </summary>
    public override void Awake()
    {
        ComponentExtensions.SetActive(titleText, false);
        ComponentExtensions.SetActive(textContainer, false);
        ComponentExtensions.SetActive(contentContainer, false);
        ComponentExtensions.SetActive(closeButton, false);
        ComponentExtensions.SetActive(toggle, false);
    }

    public void SetTitle(TextData data)
    {
        // An empty title returns early, so it does not clear a title set before.
        if (data.text == "" || !titleText.Exists())
        {
            return;
        }
        titleText!.text = data.text;
        ComponentExtensions.SetActive(titleText, true);
        if (data.colorIsDefined)
        {
            titleText.color = data.color;
        }
        // A size of -1 means none was given and keeps the label's own font size.
        if (data.size != -1)
        {
            titleText.fontSize = data.size;
        }
    }

    public void SetTitle(string title) => SetTitle(new TextData(title));

    public void SetText(TextData data)
    {
        if (!textContainer.Exists())
        {
            return;
        }
        ComponentExtensions.SetActive(textContainer, true);
        var element = textContainer!.InstantiateElement(0);
        var label = element.GetComponentInChildren<Text>(true);
        if (label == null)
        {
            return;
        }
        label.text = data.text;
        if (data.colorIsDefined)
        {
            label.color = data.color;
        }
        if (data.size != -1)
        {
            label.fontSize = data.size;
        }
        // Unlike colour and size, the alignment has no "not given" case: it replaces the label's
        // own every time.
        label.alignment = data.anchor;
    }

    public void SetText(string text) => SetText(new TextData(text));

    public void SetButton(ButtonData data)
    {
        if (!buttonContainer.Exists())
        {
            return;
        }
        var element = buttonContainer!.InstantiateElement(0).GetComponent<CommonListElement>();
        if (element == null)
        {
            return;
        }
        element.text.text = data.title;
        // The action comes first, so observers of the stream see its effects. A null action still
        // signals the tap.
        element.button.onClick.AddListener(() =>
        {
            data.action?.Invoke();
            buttonTapped.OnNext(Unit.Default);
        });
    }

    public void SetContent(Component content)
    {
        if (!contentContainer.Exists())
        {
            return;
        }
        ComponentExtensions.SetActive(contentContainer, true);
        contentContainer!.Add(content);
    }

    public void SetCloseButton(bool hasCloseButton, Action? closeAction)
    {
        // With false the button is hidden and closeAction is dropped. With true each call adds a
        // further listener, so call it once per popup.
        ComponentExtensions.SetActive(closeButton, hasCloseButton);
        if (hasCloseButton && closeButton.Exists())
        {
            closeButton!.onClick.AddListener(() =>
            {
                closeAction?.Invoke();
                buttonTapped.OnNext(Unit.Default);
            });
        }
    }

    public void SetToggle((string message, bool value, ObservableValue<bool> holder) triple)
    {
        if (!toggle.Exists())
        {
            return;
        }
        ComponentExtensions.SetActive(toggle, true);
        var label = toggle!.GetComponentInChildren<Text>(true);
        if (label != null)
        {
            label.text = triple.message;
        }
        // Set before subscribing, so the toggle's earlier state cannot reach the holder. The
        // subscription is tied to the scene object.
        toggle.isOn = triple.value;
        toggle.OnValueChangedAsObservable().Subscribe(v => triple.holder.Value = v).AddTo(sceneObject);
    }
}
