using System.Collections.Generic;
using Kiln;
using Kiln.Input;
using Kiln.UI;
using Quarn.Core.UI;

namespace Project.UI;

/// <summary>
/// Back (Esc, Backspace, the pad's B) presses a button of the screen on top: the back button of a bar, or the close button of a pop-up (its last
/// button when it has no close button). Only the live one with the highest <see cref="priority"/> answers a press.
/// </summary>
public class EscapeKeyButton : Behaviour
{
    // The live buttons and the frame whose Esc was answered belong to the current engine.
    private static readonly EngineLocal<State> Slot = new(static () => new State());

    private static List<EscapeKeyButton> Live => Slot.Value.live;

    private static int handledFrame
    {
        get => Slot.Value.handledFrame;
        set => Slot.Value.handledFrame = value;
    }

    /// <summary>The button Esc presses first, when it is shown.</summary>
    public Button? button;
    /// <summary>Otherwise the last shown button among this list's elements.</summary>
    public CommonContainer? fallbackContainer;
    /// <summary>Pop-ups lie over bars: the higher value wins.</summary>
    public int priority;

    public override void OnEnable() => Live.Add(this);

    public override void OnDisable() => Live.Remove(this);

    public override void Update()
    {
        if (!InputActions.Pressed(InputAction.Back) || handledFrame == Time.FrameCount)
        {
            return;
        }
        EscapeKeyButton? best = null;
        Button? target = null;
        foreach (var candidate in Live)
        {
            var b = candidate.Target();
            if (b != null && (best == null || candidate.priority > best.priority))
            {
                best = candidate;
                target = b;
            }
        }
        handledFrame = Time.FrameCount;
        target?.Press();
    }

    /// <summary>
    /// Marks this frame's Esc as answered by someone else (the press that opened the pause panel must not also
    /// press the panel's own Resume).
    /// </summary>
    public static void Consume() => handledFrame = Time.FrameCount;

    /// <summary>The button Esc would press now, or null when nothing pressable is shown.</summary>
    public Button? Target()
    {
        if (button.Exists() && button!.IsInteractable() && button.sceneObject.activeInHierarchy)
        {
            return button;
        }
        if (!fallbackContainer.Exists())
        {
            return null;
        }
        var t = fallbackContainer!.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var b = t.GetChild(i).sceneObject.GetComponent<Button>();
            if (b != null && b.IsInteractable())
            {
                return b;
            }
        }
        return null;
    }

    private sealed class State
    {
        public readonly List<EscapeKeyButton> live = new();
        public int handledFrame = -1;
    }
}
