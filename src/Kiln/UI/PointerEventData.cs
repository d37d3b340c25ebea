using System.Numerics;

namespace Kiln.UI;

/// <summary>The state of the pointer as the event system hands it to handlers. One instance is reused for every event.</summary>
public sealed class PointerEventData
{
    /// <summary>Pixels from the bottom-left of the screen.</summary>
    public Vector2 position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 delta;
    /// <summary>Where the current press started.</summary>
    public Vector2 pressPosition;
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public Vector2 scrollDelta;
    /// <summary>0 for the primary pointer.</summary>
    public int button;
    /// <summary>The object that took the pointer-down (or would take the click).</summary>
    public SceneObject? pointerPress;
    /// <summary>The object that was hit when the press started, whether or not it handles anything.</summary>
    public SceneObject? rawPointerPress;
    /// <summary>The object that receives drag events for the current press.</summary>
    public SceneObject? pointerDrag;
    /// <summary>The object under the pointer whose enter event was sent last.</summary>
    public SceneObject? pointerEnter;
    /// <summary>The topmost graphic under the pointer now.</summary>
    public Graphic? pointerCurrentRaycast;
    /// <summary>The topmost graphic under the pointer when the press started.</summary>
    public Graphic? pointerPressRaycast;
    public bool dragging;
    /// <summary>False once the press became a drag: releasing then clicks nothing.</summary>
    public bool eligibleForClick;
    /// <summary>Whether the event system should still turn this press into a drag (a handler may clear it).</summary>
    public bool useDragThreshold = true;
    /// <summary>Real time of the press.</summary>
    public double clickTime;
    public int clickCount;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}
