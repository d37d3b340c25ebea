using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln.Input;

namespace Kiln.UI;

// Focus: the selected element and moving it between widgets by keys or pad.
public sealed partial class EventSystem
{
    // ------------------------------------------------------------ focus

    /// <summary>Whether any control can take the focus now (the arrow keys then move it rather than aim).</summary>
    public bool HasFocusTargets()
    {
        for (int i = 0; i < selectables.Count; i++)
        {
            if (Reachable(selectables[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The controls that can take the focus now, in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<Selectable> FocusTargets()
    {
        UIModule.EnsureLayout();
        targets.Clear();
        for (int i = 0; i < selectables.Count; i++)
        {
            if (Reachable(selectables[i]))
            {
                targets.Add(selectables[i]);
            }
        }
        targets.Sort(static (a, b) =>
        {
            var ka = ReadingKey(a);
            var kb = ReadingKey(b);
            // Rows a few pixels apart are one row; a scrolled list reads as one block where its view is.
            if (MathF.Abs(ka.X - kb.X) > 4f)
            {
                return kb.X.CompareTo(ka.X);
            }
            if (MathF.Abs(ka.Y - kb.Y) > 4f)
            {
                return kb.Y.CompareTo(ka.Y);
            }
            return ka.Z.CompareTo(kb.Z);
        });
        return targets;
    }

    /// <summary>
    /// Where a control comes in reading order: the height of its row on screen (a list's controls: the top of the
    /// list's view), its height within its list (however far the list is scrolled), and its left edge.
    /// </summary>
    private static Vector3 ReadingKey(Selectable s)
    {
        var c = s.rectTransform.GetScreenRect().center;
        var scroll = FindComponentUp<ScrollRect>(s.sceneObject);
        if (scroll != null && scroll.content != null)
        {
            var view = (scroll.viewport ?? (RectTransform)scroll.transform).GetScreenRect();
            return new Vector3(view.yMax, c.Y - scroll.content.GetScreenRect().yMax, c.X);
        }
        return new Vector3(c.Y, 0f, c.X);
    }

    /// <summary>Moves the focus as a key or pad would, to <paramref name="target"/>, with its ring; null clears it.</summary>
    public void Focus(Selectable? target)
    {
        if (target == null)
        {
            SetSelectedGameObject(null);
            return;
        }
        SetSelectedGameObject(target.sceneObject);
        focusVisible = true;
        ScrollIntoView(target);
    }

    private void Navigate(InputState input)
    {
        int move = 0; // 1 next, -1 previous, 2 up, 3 down, 4 left, 5 right
        if (InputActions.Pressed(input, InputAction.FocusNext))
        {
            move = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1;
        }
        else if (InputActions.Pressed(input, InputAction.FocusPrevious))
        {
            move = -1;
        }
        else if (InputActions.Pressed(input, InputAction.FocusUp))
        {
            move = 2;
        }
        else if (InputActions.Pressed(input, InputAction.FocusDown))
        {
            move = 3;
        }
        else if (InputActions.Pressed(input, InputAction.FocusLeft))
        {
            move = 4;
        }
        else if (InputActions.Pressed(input, InputAction.FocusRight))
        {
            move = 5;
        }
        if (move == 0)
        {
            return;
        }
        var list = FocusTargets();
        if (list.Count == 0)
        {
            return;
        }
        var current = currentSelectedGameObject is { } sel ? FocusOf(sel) : null;
        int at = current == null ? -1 : IndexOf(list, current);
        if (at < 0)
        {
            // Nothing focused yet: the focus starts where the pointer rests, else on the screen's main control, else
            // at the first one.
            var hovered = data.pointerEnter != null ? FindComponentUp<Selectable>(data.pointerEnter) : null;
            int h = hovered == null ? -1 : IndexOf(list, hovered);
            if (h < 0)
            {
                for (int i = 0; i < list.Count && h < 0; i++)
                {
                    h = list[i].firstFocus ? i : -1;
                }
            }
            Focus(list[h >= 0 ? h : move == -1 ? list.Count - 1 : 0]);
            return;
        }
        if (!focusVisible)
        {
            // Selected by the pointer: the first move shows the ring where it is.
            Focus(list[at]);
            return;
        }
        if (move is 4 or 5 && current is Slider slider && slider.IsInteractable())
        {
            // Left and right move a focused slider by a tenth of its range.
            slider.Step(move == 5 ? 1 : -1);
            return;
        }
        Selectable next = move switch
        {
            1 => list[(at + 1) % list.Count],
            -1 => list[(at - 1 + list.Count) % list.Count],
            _ => Nearest(list, at, move) ?? list[move is 2 or 4 ? (at - 1 + list.Count) % list.Count : (at + 1) % list.Count],
        };
        Focus(next);
    }

    /// <summary>The control nearest to <paramref name="at"/> in a direction (2 up, 3 down, 4 left, 5 right), or null.</summary>
    private static Selectable? Nearest(IReadOnlyList<Selectable> list, int at, int move)
    {
        var from = list[at].rectTransform.GetScreenRect().center;
        var dir = move switch
        {
            2 => new Vector2(0, 1),
            3 => new Vector2(0, -1),
            4 => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            if (i == at)
            {
                continue;
            }
            var d = list[i].rectTransform.GetScreenRect().center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = list[i];
            }
        }
        return best;
    }

    private static int IndexOf(IReadOnlyList<Selectable> list, Selectable s)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == s)
            {
                return i;
            }
        }
        return -1;
    }

    private static Selectable? FocusOf(SceneObject so) => FindComponentUp<Selectable>(so);

    /// <summary>A control the pointer could press now, or one in a list that the pointer can reach.</summary>
    private bool Reachable(Selectable s)
    {
        if (!s.navigable || !s.IsInteractable() || !s.sceneObject.activeInHierarchy || !s.rectTransform.uiPlaced)
        {
            return false;
        }
        var r = s.rectTransform.GetScreenRect();
        if (r.width <= 0 || r.height <= 0)
        {
            return false;
        }
        var scroll = FindComponentUp<ScrollRect>(s.sceneObject);
        if (scroll != null && scroll.viewport != null)
        {
            var v = scroll.viewport.GetScreenRect();
            return v.width > 0 && HitsInside(module.Raycast(v.center), scroll.sceneObject);
        }
        if (r.center.X < 0 || r.center.Y < 0 || r.center.X > Screen.Width || r.center.Y > Screen.Height)
        {
            return false;
        }
        var hit = module.Raycast(r.center);
        return hit != null && FindComponentUp<Selectable>(hit.sceneObject) == s;
    }

    private static bool HitsInside(Graphic? hit, SceneObject root)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            if (t.sceneObject == root)
            {
                return true;
            }
        }
        return false;
    }

    private static void ScrollIntoView(Selectable s)
    {
        var scroll = FindComponentUp<ScrollRect>(s.sceneObject);
        scroll?.ScrollIntoView(s.rectTransform);
    }
}
