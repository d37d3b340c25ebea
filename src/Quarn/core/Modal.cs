using System.Collections.Generic;
using Kiln;

namespace Quarn.Core;

/// <summary>
/// The screens that lie over everything and must be answered first (a pop-up, the pause panel, the fail screen).
/// While one is up it takes every pointer event: its veil stops the widgets below it, and what reads the pointer
/// itself (the aim) asks <see cref="IsUp"/> and lets the press, the drag and the release go by.
/// </summary>
public static class Modal
{
    // The current engine's live modals; every engine starts with none.
    private static readonly EngineLocal<List<Behaviour>> Slot = new(static () => new List<Behaviour>());

    /// <summary>Called by a modal view when it is shown.</summary>
    public static void Up(Behaviour view)
    {
        var live = Slot.Value;
        if (!live.Contains(view))
        {
            live.Add(view);
        }
    }

    /// <summary>Called by a modal view when it is hidden or goes.</summary>
    public static void Down(Behaviour view) => Slot.Value.Remove(view);

    /// <summary>True while a modal is shown (one taken down this frame counts until the frame ends).</summary>
    public static bool IsUp
    {
        get
        {
            var live = Slot.Value;
            for (int i = live.Count - 1; i >= 0; i--)
            {
                if (!live[i].Exists())
                {
                    live.RemoveAt(i);
                }
            }
            return live.Count > 0;
        }
    }
}
