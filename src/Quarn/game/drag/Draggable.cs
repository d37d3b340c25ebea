using System.Numerics;
using Kiln;

/// <summary>A scene object the dragger can pick up and drop onto a <see cref="Connectable"/>.</summary>
public class Draggable : Behaviour
{
    public DragEvent OnDragged = new();
    public DragEvent OnConnected = new();
    public DragEvent OnDettached = new();
    public DragEvent Released = new();
    public DragEvent OnPrepareToConnect = new();

    public Connectable? connectedTransform;
    public Connectable? preSelectedTarget;
    public Vector3 originPos;

    [Serialized] private bool isSetPosOnAwake = true;
    [Serialized] internal bool isDraggable = true;

    /// <summary>Setting true takes the object off its connection point (done only for a connected one).</summary>
    public bool IsDraggable
    {
        get => isDraggable;
        set
        {
            isDraggable = value;
            if (!value)
            {
                return;
            }
            if (connectedTransform.Exists())
            {
                connectedTransform!.IsConnected = false;
            }
            connectedTransform = null;
            OnDettached.Invoke();
        }
    }

    public override void Awake()
    {
        if (isSetPosOnAwake)
        {
            SetOriginalPos();
        }
    }

    public void SetOriginalPos() => originPos = transform.position;
}
