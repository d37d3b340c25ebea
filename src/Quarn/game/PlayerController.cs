using System.Numerics;
using Kiln;
using Kiln.Input;
using Kiln.Physics;
using Kiln.UI;

/// <summary>
/// Turns the primary pointer into aiming and launching: a press anywhere starts a drag, every frame of the drag
/// hands the body the pointer's offset from the press, the release launches it. Steers the body found at start;
/// picks one under the pointer only when it has none. Offsets are handed on in the units of the 540 x 960 screen
/// the aim is tuned for (<see cref="Project.Game.AimUnits"/>), so a pull feels the same in every window.
/// </summary>
public class PlayerController : Behaviour
{
    public Camera? cam;
    private PlayerView? target;
    private bool isMouseDragging;
    private bool isLock;
    private Vector2 beginPos;
    private Vector2 currentPos;
    [RuntimeOnly] public EventStream<Vector2> OnDrag = new();
    [RuntimeOnly] public EventStream<Vector2> OnReleased = new();
    private readonly Project.Game.DeviceAim deviceAim = new();
    private System.Func<bool>? arrowsForUi;
    private Vector2 deviceOffset;

    public bool IsLock
    {
        get => isLock;
        set => isLock = value;
    }

    public PlayerView? Target => target;

    /// <summary>Aiming by key or pad, beside the pointer's drag.</summary>
    public Project.Game.DeviceAim DeviceAim => deviceAim;

    /// <summary>A key or pad aim is in progress (Space then pulls rather than pauses).</summary>
    public bool DeviceAiming => deviceAim.Active;

    public override void Start()
    {
        if (cam == null)
        {
            cam = Camera.current ?? Camera.main;
        }
        // A stage built in the frame that takes the last one down starts while the old body still exists: steer our own.
        var stage = GetComponentInParent<Project.Game.Stage.View.StageView>();
        target = stage != null && stage.player.Exists() ? stage.player : FindObjectOfType<PlayerView>();
    }

    public override void Update()
    {
        if (IsLock)
        {
            return;
        }
        var events = EventSystem.current;
        if (events != null && events.currentSelectedGameObject.Exists())
        {
            return;
        }
        if (Quarn.Core.Modal.IsUp)
        {
            // A pop-up, the pause panel or the fail screen is answered first: a press, drag or release on it is
            // not aiming, and a pull that was under way when it came up is dropped.
            CancelDrag();
            return;
        }
        if (Pointer.PressedThisFrame)
        {
            // The pointer takes over from a key or pad aim.
            deviceAim.Cancel();
            beginPos = Pointer.Position;
            if (!target.Exists())
            {
                target = ReturnClickedObject(out _);
            }
            if (target.Exists())
            {
                isMouseDragging = true;
                if (Log.IsEnabled(LogLevel.Message))
                {
                    Log.Message("our target position :" + Vec(target!.transform.position));
                }
            }
        }
        if (Pointer.ReleasedThisFrame)
        {
            OnReleased.OnNext(Project.Game.AimUnits.FromScreen(currentPos - beginPos));
            if (target.Exists())
            {
                target!.Shot();
            }
            isMouseDragging = false;
        }
        else if (isMouseDragging)
        {
            currentPos = Pointer.Position;
            var offset = Project.Game.AimUnits.FromScreen(currentPos - beginPos);
            OnDrag.OnNext(offset);
            if (target.Exists())
            {
                target!.SetDir(offset);
            }
        }
        else
        {
            UpdateDeviceAim();
        }
    }

    /// <summary>
    /// Keys and the pad aim as a drag would: every frame of the aim hands the body the offset of the drag it stands
    /// for and publishes it on <see cref="OnDrag"/>; the launch publishes it on <see cref="OnReleased"/>.
    /// </summary>
    private void UpdateDeviceAim()
    {
        if (!target.Exists() || !target!.isAlive || target.isLocked || target.IsMoving())
        {
            deviceAim.Cancel();
            return;
        }
        // A key aim starts straight up the board, where the enemies are.
        bool launch = deviceAim.Update(target.MAX_FORCE, 0f, arrowsForUi ??= ArrowsForUi);
        if (!deviceAim.Active)
        {
            return;
        }
        if (!launch)
        {
            // As a drag does: the aim follows every frame of it, and the launch goes with the last one shown.
            deviceOffset = Project.Game.AimUnits.FromScreen(deviceAim.ScreenOffset);
            OnDrag.OnNext(deviceOffset);
            target.SetDir(deviceOffset);
            return;
        }
        OnReleased.OnNext(deviceOffset);
        target.Shot();
        deviceAim.Cancel();
    }

    /// <summary>
    /// Drops a pull in progress without launching: the arrow goes, and the release that ends the press later does
    /// nothing. Used when play is paused under the player's finger.
    /// </summary>
    public void CancelDrag()
    {
        if (deviceAim.Active)
        {
            deviceAim.Cancel();
            if (target.Exists())
            {
                target!.SetDir(Vector2.Zero);
            }
        }
        if (!isMouseDragging)
        {
            return;
        }
        isMouseDragging = false;
        currentPos = beginPos;
        if (target.Exists())
        {
            target!.SetDir(Vector2.Zero);
        }
    }

    /// <summary>A menu's controls are on screen: the arrow keys move their focus instead of aiming.</summary>
    private static bool ArrowsForUi()
    {
        var events = EventSystem.current;
        return events != null && events.HasFocusTargets();
    }

    protected virtual PlayerView? ReturnClickedObject(out RaycastHit hit)
    {
        hit = default;
        var c = cam ?? Camera.current ?? Camera.main;
        if (c == null)
        {
            return null;
        }
        var ray = c.ScreenPointToRay(new Vector3(Pointer.Position, 0f));
        if (!Physics.Raycast(ray, out hit, float.PositiveInfinity, Layers.AllLayers & ~(1 << Layers.IgnoreRaycast)))
        {
            return null;
        }
        var view = hit.collider?.sceneObject.GetComponent<PlayerView>();
        return view != null && view.isAlive && !view.IsMoving() ? view : null;
    }

    private static string Vec(Vector3 v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
