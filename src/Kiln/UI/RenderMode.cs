namespace Kiln.UI;

/// <summary>How a canvas reaches the screen. Both modes draw over the 3D cameras; the camera mode names the camera for events.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}
