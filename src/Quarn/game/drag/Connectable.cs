using Kiln;

/// <summary>A connection point a draggable can be dropped onto; <see cref="Connect"/> pushes every change of its state.</summary>
public class Connectable : Behaviour
{
    [RuntimeOnly] public EventStream<bool> Connect = new();

    private bool isConnected;
    private Draggable? connectedDraggable;

    /// <summary>Pushes the value on <see cref="Connect"/> even when it did not change.</summary>
    public bool IsConnected
    {
        get => isConnected;
        set
        {
            if (!value)
            {
                connectedDraggable = null;
            }
            isConnected = value;
            Connect.OnNext(value);
        }
    }

    public Draggable? ConnectedDraggable
    {
        get => connectedDraggable;
        set
        {
            connectedDraggable = value;
            IsConnected = value.Exists();
        }
    }

    public override void OnDestroy() => Connect.Dispose();
}
