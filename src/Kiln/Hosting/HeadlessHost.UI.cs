using System;
using Kiln.UI;

namespace Kiln;

public sealed partial class HeadlessHost
{
    /// <summary>Taps a UI element: press on the centre of its screen rectangle, one frame, release, one frame.</summary>
    public void Click(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.transform is not RectTransform rt)
        {
            throw new ArgumentException($"\"{component.name}\" has no rectangle to click");
        }
        UIModule.EnsureLayout();
        var c = rt.GetScreenRect().center;
        Pointer.MoveTo(c.X, c.Y);
        Pointer.Press(c.X, c.Y);
        Step();
        Pointer.Release();
        Step();
    }
}
