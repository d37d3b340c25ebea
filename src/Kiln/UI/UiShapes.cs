using System;
using System.Collections.Generic;

namespace Kiln.UI;

/// <summary>
/// The outlines images can draw by name (<see cref="ImageShape.Custom"/>). The game registers its own at start-up;
/// the engine knows none. Registered outlines stay for the whole run, whatever engine comes and goes.
/// </summary>
public static class UiShapes
{
    private static readonly Dictionary<string, ShapeOutline> Outlines = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static void Register(string name, ShapeOutline outline)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(outline);
        lock (Gate)
        {
            Outlines[name] = outline;
        }
    }

    public static bool TryGet(string name, out ShapeOutline outline)
    {
        lock (Gate)
        {
            return Outlines.TryGetValue(name, out outline!);
        }
    }
}
