using System;

namespace Kiln.UI;

/// <summary>
/// A widget the pointer can press and select: button, toggle, slider. Tints its target graphic by state
/// (normal, highlighted, pressed, selected, disabled) with a short cross-fade in real time.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public Graphic? targetGraphic;
    public bool colorTint = true;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color selectedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float fadeDuration = 0.1f;
    /// <summary>Keys and the pad can move the focus to it (off for controls that have a key of their own).</summary>
    public bool navigable = true;
    /// <summary>The first key or pad move of a screen lands here (its main action), when it is shown.</summary>
    public bool firstFocus;
    [Serialized] private bool m_Interactable = true;

    private bool pointerInside;
    private bool pointerHeld;
    private bool isSelected;
    private Color tintFrom = Color.White;
    private Color tintTo = Color.White;
    /// <summary>
    /// Progress of the fade from 0 to 1; at 1 no fade is running and Update leaves the graphic
    /// alone.
    /// </summary>
    private float tintTime = 1f;

    public RectTransform rectTransform => (RectTransform)transform;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
            {
                return;
            }
            m_Interactable = value;
            // Nothing is shown as disabled or enabled while inactive; OnEnable applies the tint
            // for the stored value later.
            if (!isActiveAndEnabled)
            {
                return;
            }
            if (!value)
            {
                // A widget turned off in mid-press stops counting as pressed without waiting for
                // the pointer to come up.
                pointerHeld = false;
                if (EventSystem.current.currentSelectedGameObject == sceneObject)
                {
                    EventSystem.current.SetSelectedGameObject(null);
                }
            }
            OnStateChanged(true);
        }
    }

    /// <summary>Pressed and not yet released (the pointer may have left it).</summary>
    public bool isPressed => pointerHeld;

    public bool isHighlighted => pointerInside;

    public bool IsInteractable() => m_Interactable && isActiveAndEnabled;

    public override void Awake()
    {
        if (transform is not RectTransform)
        {
            sceneObject.AddComponent<RectTransform>();
        }
        targetGraphic ??= GetComponent<Graphic>();
    }

    public override void OnEnable()
    {
        UIModule.Get().Events.Register(this);
        OnStateChanged(true);
    }

    public override void OnDisable()
    {
        UIModule.Active?.Events.Unregister(this);
        pointerHeld = false;
        pointerInside = false;
        isSelected = false;
        if (targetGraphic.Exists())
        {
            targetGraphic!.SetTint(Color.White);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        pointerHeld = true;
        EventSystem.current.SetSelectedGameObject(sceneObject);
        OnStateChanged(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Released without asking IsInteractable, so a press that began before the widget was
        // turned off still ends.
        pointerHeld = false;
        OnStateChanged(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        OnStateChanged(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        OnStateChanged(false);
    }

    public virtual void OnSelect()
    {
        isSelected = true;
        OnStateChanged(false);
    }

    public virtual void OnDeselect()
    {
        isSelected = false;
        OnStateChanged(false);
    }

    /// <summary>The tint the current state asks for.</summary>
    protected Color StateColor()
    {
        // The order of the tests is the priority: disabled, pressed, highlighted, selected,
        // normal. A selected widget held with the pointer dragged off it still gets pressedColor.
        if (!m_Interactable)
        {
            return disabledColor;
        }
        if (pointerHeld)
        {
            return pressedColor;
        }
        if (pointerInside)
        {
            return highlightedColor;
        }
        return isSelected ? selectedColor : normalColor;
    }

    /// <summary>Starts the tint fade (or sets it at once) after a state change.</summary>
    protected virtual void OnStateChanged(bool instant)
    {
        if (!colorTint || !targetGraphic.Exists())
        {
            return;
        }
        var target = StateColor();
        if (instant || fadeDuration <= 0f)
        {
            tintFrom = tintTo = target;
            tintTime = 1f;
            targetGraphic!.SetTint(target);
            return;
        }
        tintFrom = targetGraphic!.tint;
        tintTo = target;
        tintTime = 0f;
        ResumeUpdates();
    }

    public override void Update()
    {
        if (tintTime < 1f && targetGraphic.Exists())
        {
            tintTime = Math.Min(1f, tintTime + Time.UnscaledDeltaTime / Math.Max(fadeDuration, 1e-4f));
            targetGraphic!.SetTint(Color.Lerp(tintFrom, tintTo, tintTime));
        }
        if (tintTime >= 1f && typeInfo!.UpdateOwner == typeof(Selectable) && !typeInfo.HasFixedUpdate && !typeInfo.HasLateUpdate)
        {
            // The fade is over and nothing else of this widget runs frame by frame: no update until the next fade
            // (a slider on every health bar would otherwise cost a call a frame each).
            SuspendUpdates();
        }
    }
}
