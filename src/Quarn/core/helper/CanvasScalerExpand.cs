using Kiln;
using Kiln.UI;

namespace Quarn.Core.Helper;

/// <summary>
/// Keeps the whole reference resolution on screen whatever the window's shape: the scaler matches the width on
/// screens narrower than the reference (phones held upright) and the height on wider ones (desktop windows).
/// </summary>
public class CanvasScalerExpand : Behaviour
{
    private CanvasScaler? scaler;

    public override void Awake()
    {
        scaler = GetComponent<CanvasScaler>();
        Apply();
    }

    public override void LateUpdate() => Apply();

    private void Apply()
    {
        if (scaler == null || Screen.Height <= 0)
        {
            return;
        }
        var reference = scaler.referenceResolution;
        bool narrower = Screen.Width * reference.Y < reference.X * Screen.Height;
        scaler.matchWidthOrHeight = narrower ? 0f : 1f;
    }
}
