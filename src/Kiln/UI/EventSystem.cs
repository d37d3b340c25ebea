using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln.Input;

namespace Kiln.UI;

/// <summary>
/// Routes the primary pointer to the topmost raycast-target graphic under it and tracks the selected element.
/// Each event goes to the nearest component up the hierarchy from the hit graphic that handles it; drag events stay
/// with the object that took the press even after the pointer leaves it. A press on a button, toggle or slider
/// selects it; a press anywhere else clears the selection. Confirm (Enter, Space, the pad's A) submits the selected
/// element.
///
/// Focus: the focus moves (Tab and Shift+Tab in reading order; the arrows and the pad's D-pad to the nearest
/// control that way) among the controls the pointer could reach now: interactable, <see cref="Selectable.navigable"/>,
/// shown, and the topmost thing under their centre (a pop-up's veil hides what lies below it). A control inside a
/// scrolled list counts while the list itself can be reached, and the list scrolls to show it. The focused control is
/// the selected one; the ring around it (<see cref="FocusVisible"/>) shows only while keys or a pad move it, so a
/// player using the pointer never sees one.
/// </summary>
public sealed partial class EventSystem
{
    private readonly UIModule module;
    private readonly List<Selectable> selectables = new(32);
    private readonly List<Selectable> targets = new(32);
    private readonly PointerEventData data = new();
    private SceneObject? selected;
    // The control the pointer clicked in the frame being processed; never held past it.
    private SceneObject? clickedThisFrame;
    private Vector2 lastPosition;
    private bool hasLastPosition;

    internal EventSystem(UIModule module)
    {
        this.module = module;
    }

    /// <summary>The event system of the running engine.</summary>
    public static EventSystem current => UIModule.Get().Events;

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float pixelDragThreshold = 10f;

    /// <summary>While false, no pointer or key events are routed.</summary>
    public bool enabled = true;

    public SceneObject? currentSelectedGameObject => selected.Exists() && selected!.activeInHierarchy ? selected : null;

    /// <summary>The selection was last moved by keys or a pad: its ring is drawn around it.</summary>
    public bool FocusVisible => focusVisible && currentSelectedGameObject != null;

    private bool focusVisible;

    /// <summary>The control that has the focus ring now, or null.</summary>
    public Selectable? FocusedSelectable => FocusVisible ? FocusOf(selected!) : null;

    internal void Register(Selectable s)
    {
        if (!selectables.Contains(s))
        {
            selectables.Add(s);
        }
    }

    internal void Unregister(Selectable s) => selectables.Remove(s);

    /// <summary>The pointer's state as handlers last saw it.</summary>
    public PointerEventData pointer => data;

    public bool IsPointerOverGameObject()
    {
        UIModule.EnsureLayout();
        return module.Raycast(Engine.Current.Input.PointerPosition) != null;
    }

    public void SetSelectedGameObject(SceneObject? obj)
    {
        if (obj == null)
        {
            focusVisible = false;
        }
        if (obj == selected)
        {
            return;
        }
        var old = selected;
        selected = obj;
        if (old.Exists())
        {
            Send<IDeselectHandler>(old!, static (h, _) => h.OnDeselect(), data);
        }
        if (obj.Exists())
        {
            Send<ISelectHandler>(obj!, static (h, _) => h.OnSelect(), data);
        }
    }

    // ------------------------------------------------------------ routing

    internal void Process()
    {
        if (!enabled)
        {
            return;
        }
        var input = Engine.Current.Input;
        var pos = input.PointerPosition;
        data.delta = hasLastPosition ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos;
        hasLastPosition = true;
        data.position = pos;
        data.scrollDelta = new Vector2(0, input.ScrollDelta);
        data.button = 0;

        var hitGraphic = module.Raycast(pos);
        data.pointerCurrentRaycast = hitGraphic;
        var hit = hitGraphic?.sceneObject;

        UpdateHover(hit);
        if (input.PointerDown || data.delta != Vector2.Zero)
        {
            // The pointer is in use: the focus ring goes (the selection, if any, stays as a press made it).
            focusVisible = false;
        }
        if (input.PointerDown)
        {
            Press(hit, hitGraphic, pos);
        }
        if (input.PointerHeld && !input.PointerDown)
        {
            Drag(pos);
        }
        if (input.PointerUp)
        {
            Release(hit);
        }
        if (input.ScrollDelta != 0 && hit != null)
        {
            var target = FindHandler<IScrollHandler>(hit);
            if (target != null)
            {
                Send<IScrollHandler>(target, static (h, d) => h.OnScroll(d), data);
            }
        }
        Submit(input);
        Navigate(input);
        clickedThisFrame = null;
    }

    private void Press(SceneObject? hit, Graphic? hitGraphic, Vector2 pos)
    {
        data.pressPosition = pos;
        data.pointerPressRaycast = hitGraphic;
        data.rawPointerPress = hit;
        data.eligibleForClick = true;
        data.dragging = false;
        data.useDragThreshold = true;
        data.delta = Vector2.Zero;
        data.clickTime = Time.RealtimeSinceStartup;
        data.pointerPress = null;
        data.pointerDrag = null;
        if (hit == null)
        {
            SetSelectedGameObject(null);
            return;
        }
        // The press lands elsewhere than the selected element: it loses the selection unless the new target takes it.
        var selectable = FindComponentUp<Selectable>(hit);
        if (selectable == null || (selected.Exists() && selectable.sceneObject != selected))
        {
            SetSelectedGameObject(null);
        }
        var down = FindHandler<IPointerDownHandler>(hit);
        if (down != null)
        {
            Send<IPointerDownHandler>(down, static (h, d) => h.OnPointerDown(d), data);
        }
        data.pointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        data.pointerDrag = FindHandler<IDragHandler>(hit);
        if (data.pointerDrag != null)
        {
            Send<IInitializePotentialDragHandler>(data.pointerDrag, static (h, d) => h.OnInitializePotentialDrag(d), data);
        }
    }

    private void Drag(Vector2 pos)
    {
        var target = data.pointerDrag;
        if (target == null || !target.Exists())
        {
            return;
        }
        if (!data.dragging)
        {
            bool far = !data.useDragThreshold || (pos - data.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!far)
            {
                return;
            }
            data.dragging = true;
            Send<IBeginDragHandler>(target, static (h, d) => h.OnBeginDrag(d), data);
            // A drag ends the chance of a click; taken by something other than the pressed element, it also
            // ends that press.
            if (data.pointerPress != null && data.pointerPress != target)
            {
                Send<IPointerUpHandler>(data.pointerPress, static (h, d) => h.OnPointerUp(d), data);
                data.pointerPress = null;
            }
            data.eligibleForClick = false;
        }
        if (data.dragging && data.delta != Vector2.Zero && target.Exists())
        {
            Send<IDragHandler>(target, static (h, d) => h.OnDrag(d), data);
        }
    }

    private void Release(SceneObject? hit)
    {
        var press = data.pointerPress;
        if (press != null && press.Exists())
        {
            Send<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d), data);
            var clickTarget = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
            if (data.eligibleForClick && clickTarget == press)
            {
                data.clickCount++;
                clickedThisFrame = press;
                Send<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d), data);
            }
        }
        if (data.dragging && data.pointerDrag != null && data.pointerDrag.Exists())
        {
            Send<IEndDragHandler>(data.pointerDrag, static (h, d) => h.OnEndDrag(d), data);
        }
        data.pointerPress = null;
        data.pointerDrag = null;
        data.rawPointerPress = null;
        data.dragging = false;
        data.eligibleForClick = false;
    }

    private void UpdateHover(SceneObject? hit)
    {
        var enterTarget = hit == null ? null : FindHandlerOrSelf<IPointerEnterHandler, IPointerExitHandler>(hit);
        var old = data.pointerEnter;
        if (enterTarget == old)
        {
            return;
        }
        data.pointerEnter = enterTarget;
        if (old != null && old.Exists())
        {
            Send<IPointerExitHandler>(old, static (h, d) => h.OnPointerExit(d), data);
        }
        if (enterTarget != null)
        {
            Send<IPointerEnterHandler>(enterTarget, static (h, d) => h.OnPointerEnter(d), data);
        }
    }

    private void Submit(InputState input)
    {
        if (!InputActions.Pressed(input, InputAction.Confirm))
        {
            return;
        }
        var sel = currentSelectedGameObject;
        // A control the pointer clicked in this frame has had its press: Enter or Space in the same frame must not
        // press it again (a back button pressed twice goes back two screens).
        if (sel != null && sel != clickedThisFrame)
        {
            Send<ISubmitHandler>(sel, static (h, _) => h.OnSubmit(), data);
        }
    }

    // ------------------------------------------------------------ handlers

    /// <summary>The nearest object from <paramref name="start"/> up whose enabled components include a <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandlerObject<T>(SceneObject start) where T : class => FindHandlerComponent<T>(start)?.sceneObject;

    private static SceneObject? FindHandlerOrSelf<T1, T2>(SceneObject start) where T1 : class where T2 : class
    {
        for (var t = start.transform; t != null; t = t.parent)
        {
            var so = t.sceneObject;
            if (HasHandler<T1>(so) || HasHandler<T2>(so))
            {
                return so;
            }
        }
        return null;
    }

    private static T? FindComponentUp<T>(SceneObject start) where T : class => FindHandlerComponent<T>(start) as T;

    private static SceneObject? FindHandler<T>(SceneObject start) where T : class => FindHandlerComponent<T>(start)?.sceneObject;

    private static Component? FindHandlerComponent<T>(SceneObject start) where T : class
    {
        for (var t = start.transform; t != null; t = t.parent)
        {
            var so = t.sceneObject;
            for (int i = 0; i < so.ComponentCount; i++)
            {
                var c = so.GetComponentAt(i);
                if (c is T && IsLive(c))
                {
                    return c;
                }
            }
        }
        return null;
    }

    private static bool HasHandler<T>(SceneObject so) where T : class
    {
        for (int i = 0; i < so.ComponentCount; i++)
        {
            var c = so.GetComponentAt(i);
            if (c is T && IsLive(c))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsLive(Component c) => c.isActiveAndEnabled && c.sceneObject.activeInHierarchy;

    /// <summary>Calls <paramref name="call"/> on every live <typeparamref name="T"/> of <paramref name="target"/>; a throwing handler is logged.</summary>
    private static void Send<T>(SceneObject target, Action<T, PointerEventData> call, PointerEventData d) where T : class
    {
        Broadcast.Handlers(target, d, call, IsLive, typeof(T).Name);
    }
}
