using Kiln;
using Kiln.UI;

namespace Project.UI;

/// <summary>
/// Keeps the whole reference layout on screen: a screen taller than the reference matches its width, a wider one
/// its height, so a 1080 x 1920 layout never spills off a tall phone or a square window.
/// </summary>
public class CanvasExpandMatch : Behaviour
{
    private CanvasScaler? scaler;

    public override void Awake()
    {
        scaler = GetComponent<CanvasScaler>();
        Apply();
    }

    public override void Update() => Apply();

    private void Apply()
    {
        if (scaler == null)
        {
            return;
        }
        var reference = scaler.referenceResolution;
        if (reference.X <= 0 || reference.Y <= 0)
        {
            return;
        }
        bool tallerThanReference = Kiln.Screen.Width * reference.Y < Kiln.Screen.Height * reference.X;
        float match = tallerThanReference ? 0f : 1f;
        if (scaler.matchWidthOrHeight != match)
        {
            scaler.matchWidthOrHeight = match;
            UIModule.MarkDirty();
        }
    }
}
