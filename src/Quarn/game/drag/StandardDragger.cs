using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Tweening;
using Pointer = Kiln.Input.Pointer;

/// <summary>
/// Picks up a <see cref="Draggable"/> under the pointer, moves it on a plane while the pointer is held and, on
/// release, connects it to the nearest free <see cref="Connectable"/> within reach or lets it go (by default it
/// bounces back to where it started). While a return or connect move runs, the pointer is ignored.
/// </summary>
public class StandardDragger : Behaviour
{
    [Serialized] protected Camera? cam;
    [Serialized] protected Vector3 planePoint = Vector3.Zero;
    [Serialized] protected Vector3 planeNormal = Vector3.UnitY;
    [Serialized] protected Vector3 compareCoordinate = Vector3.One;
    [Serialized] protected DragConstraint? dragConstraint;
    [Serialized] protected Vector3 connectOffset = Vector3.Zero;
    [Serialized] protected bool isDettachable;
    [Serialized] protected bool isPreSelectedTarget;
    [Serialized] protected bool isAutoBackToOriginal = true;
    [Serialized] protected bool isRotateToTarget;
    [Serialized] protected float minDistanceToConnect = 0.5f;

    protected Draggable? target;
    protected bool isMouseDragging;
    protected Vector3 offset = new(0f, 0f, -3f);
    protected Vector3 screenPosition;
    protected bool isLock;
    protected List<Connectable> connectableTargets = new();

    [RuntimeOnly] public Action<Draggable>? _OnDrag;

    public bool IsLock
    {
        get => isLock;
        set => isLock = value;
    }

    /// <summary>The object being handled, if any.</summary>
    public Draggable? Target => target;

    public bool IsMouseDragging => isMouseDragging;

    public override void Start()
    {
        if (cam == null)
        {
            cam = Camera.current ?? Camera.main;
        }
        connectableTargets = new List<Connectable>(EngineObject.FindObjectsOfType<Connectable>());
    }

    public override void Update()
    {
        if (isLock && target != null && !target.Exists())
        {
            // The piece went away during its return or connect move, whose end would have freed the dragger.
            Unlock();
        }
        if (isLock || cam == null)
        {
            return;
        }
        if (Pointer.PressedThisFrame)
        {
            target = ReturnClickedObject(out _);
            if (target.Exists())
            {
                target!.OnDragged.Invoke();
                isMouseDragging = true;
                var position = target.transform.position;
                Log.Message("our target position :" + position.ToString());
                screenPosition = cam.WorldToScreenPoint(position);
                offset = position - cam.ScreenToWorldPoint(new Vector3(Pointer.Position, screenPosition.Z));
                _OnDrag?.Invoke(target);
            }
        }
        if (Pointer.ReleasedThisFrame)
        {
            if (target.Exists())
            {
                Drop(target!);
            }
            isMouseDragging = false;
        }
        else if (isMouseDragging)
        {
            MoveTarget();
        }
    }

    private void Drop(Draggable dropped)
    {
        isLock = true;
        var point = CheckClosetTarget();
        if (point == null)
        {
            dropped.Released.Invoke();
            if (isAutoBackToOriginal)
            {
                dropped.transform.DoMove(dropped.originPos, 0.5f).SetEase(Ease.OutBounce).SetLink(dropped).OnComplete(Unlock);
            }
            else
            {
                Unlock();
            }
            return;
        }
        dropped.OnPrepareToConnect.Invoke();
        dropped.IsDraggable = false;
        if (isRotateToTarget)
        {
            dropped.transform.DoRotate(point.transform.eulerAngles, 0.3f, RotateMode.Fast).SetLink(dropped);
        }
        dropped.transform.DoMove(point.transform.position + connectOffset, 0.3f).SetLink(dropped).OnComplete(() =>
        {
            dropped.connectedTransform = point;
            point.ConnectedDraggable = dropped;
            dropped.OnConnected.Invoke();
            Unlock();
        });
    }

    private void Unlock()
    {
        isLock = false;
        target = null;
    }

    /// <summary>The draggable under the pointer, detaching a connected one when that is allowed.</summary>
    protected virtual Draggable? ReturnClickedObject(out RaycastHit hit)
    {
        var ray = cam!.ScreenPointToRay(Pointer.Position);
        if (!Physics.Raycast(ray, out hit))
        {
            return null;
        }
        // The collider's own object: a piece may sit below the object that carries its rigid body.
        var d = hit.collider.sceneObject.GetComponent<Draggable>();
        if (d == null)
        {
            return null;
        }
        if (d.isDraggable)
        {
            return d;
        }
        if (isDettachable && d.connectedTransform.Exists())
        {
            d.IsDraggable = true;
            return d;
        }
        return null;
    }

    /// <summary>Puts the target where the pointer meets the drag plane, inside the constraint.</summary>
    protected virtual void MoveTarget()
    {
        if (!target.Exists() || cam == null)
        {
            return;
        }
        var q = cam.ScreenToWorldPoint(new Vector3(Pointer.Position, screenPosition.Z)) + offset + new Vector3(0f, 0f, -0.03f);
        Vector3 origin;
        Vector3 direction;
        if (cam.orthographic)
        {
            origin = q;
            direction = cam.transform.forward;
        }
        else
        {
            origin = cam.transform.position;
            direction = q - origin;
        }
        if (!My3DMath.RayIntersectPlane(origin, direction, planePoint, planeNormal, out var p))
        {
            Log.Message("No intersection");
            return;
        }
        if (dragConstraint != null)
        {
            p = dragConstraint.ConstraintPosition(p);
        }
        target!.transform.position = p;
    }

    /// <summary>The free connection point nearest the target within reach (axes weighted by compareCoordinate).</summary>
    protected Connectable? CheckClosetTarget()
    {
        if (target == null)
        {
            return null;
        }
        var a = target.transform.position * compareCoordinate;
        if (isPreSelectedTarget)
        {
            var pre = target.preSelectedTarget;
            if (!pre.Exists())
            {
                return null;
            }
            return Vector3.Distance(a, pre!.transform.position * compareCoordinate) < minDistanceToConnect ? pre : null;
        }
        Connectable? best = null;
        float bestDistance = 99f;
        foreach (var c in connectableTargets)
        {
            if (!c.Exists() || c.IsConnected)
            {
                continue;
            }
            float d = Vector3.Distance(a, c.transform.position * compareCoordinate);
            if (d < bestDistance && d < minDistanceToConnect)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }
}
