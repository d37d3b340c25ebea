using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Quarn.Dev;

/// <summary>The scripted players' shared finger moves, one queued pointer state a frame.</summary>
internal static class Gestures
{
    /// <summary>Queues a tap on the middle of a control (pressed for two frames, then lifted); false when it has no screen rectangle.</summary>
    public static bool Tap(Queue<(Vector2 pos, bool down)> gesture, Component? target)
    {
        if (target?.transform is not RectTransform rt)
        {
            return false;
        }
        var r = rt.GetScreenRect();
        var p = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        gesture.Enqueue((p, true));
        gesture.Enqueue((p, true));
        gesture.Enqueue((p, false));
        return true;
    }
}
