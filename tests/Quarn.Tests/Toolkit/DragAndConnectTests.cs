/*
 * Exercises dragging pieces over a plane and connecting them to points, by moving a simulated
 * pointer and stepping the engine frame by frame. DragBoard sets up the camera, the points, one
 * piece and a TestDragger, which opens the dragger's inherited settings to the tests. A drag is a
 * press, a move and a release with a step after each, and the snap or return that follows takes
 * further time, during which the dragger stays locked. Other tests call the choice of point, the
 * area constraint and the ray and plane arithmetic directly, without the pointer.
 */
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Xunit;

namespace Quarn.Tests.Toolkit;

/// <summary>A dragger whose settings and choice of point the tests can reach.</summary>
public class TestDragger : StandardDragger
{
    /// <summary>
    /// Call this before the first press: the camera and the normal are what turn a pointer position
    /// into a point on the drag plane. The normal has to run the same way as the camera's view, or
    /// the plane is never met.
    /// </summary>
    public void Setup(Camera camera, Vector3 normal)
    {
        cam = camera;
        planeNormal = normal;
    }

    public bool Dettachable
    {
        set => isDettachable = value;
    }

    /// <summary>
    /// Scales the axes when distances to the points are compared; a zero leaves that axis out.
    /// </summary>
    public Vector3 Compare
    {
        set => compareCoordinate = value;
    }

    public DragConstraint Constraint
    {
        set => dragConstraint = value;
    }

    /// <summary>
    /// Sets the target by hand and asks for the choice at once, so no pointer, frame or drop is
    /// involved. Gives null when no free point is within reach.
    /// </summary>
    public Connectable? Closest(Draggable d)
    {
        target = d;
        return CheckClosetTarget();
    }
}

/// <summary>A board seen from straight above: the camera 10 units up, looking down; the drag plane is the ground.</summary>
public sealed class DragBoard : System.IDisposable
{
    public DragBoard(params Vector3[] points)
    {
        Host = new ToolkitHost();
        var camObject = new SceneObject("Camera");
        camObject.transform.position = new Vector3(0, 10, 0);
        // A pitch of 90 degrees turns the view from +Z to straight down, so a ground point
        // projects to the screen without perspective shift from its height.
        camObject.transform.eulerAngles = new Vector3(90, 0, 0);
        Camera = camObject.AddComponent<Camera>();
        foreach (var p in points)
        {
            var so = new SceneObject("Point");
            so.transform.position = p;
            Points.Add(so.AddComponent<Connectable>());
        }
        // The piece is given no position and so starts at the origin, the spot the tests press on
        // and expect it to return to. The collider is what a press can hit.
        var piece = new SceneObject("Piece");
        piece.AddComponent<BoxCollider>();
        Piece = piece.AddComponent<Draggable>();
        Dragger = new SceneObject("Dragger").AddComponent<TestDragger>();
        // The normal points down, along the camera's view, because the intersection is refused
        // when the two oppose each other.
        Dragger.Setup(Camera, -Vector3.UnitY);
        // Runs one frame before any input, so that tests start from a board whose components have
        // already been stepped.
        Host.Host.Step();
    }

    public ToolkitHost Host { get; }
    public Camera Camera { get; }
    public List<Connectable> Points { get; } = new();
    public Draggable Piece { get; }
    public TestDragger Dragger { get; }

    /// <summary>
    /// Drops the depth that WorldToScreenPoint returns in Z, as the pointer takes just X and Y.
    /// </summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses on the piece, drags it to <paramref name="to"/> on the ground and lets go.</summary>
    public void DragPieceTo(Vector3 to)
    {
        // Each pointer change gets its own frame, so the dragger sees the press, the move and the
        // release apart. The start is read from where the piece is now, which lets the method be
        // used again after a connection. On return the snap or the way back is still running;
        // callers step on to see it finish.
        var from = ScreenOf(Piece.transform.position);
        Host.Host.Pointer.Press(from.X, from.Y);
        Host.Host.Step();
        var s = ScreenOf(to);
        Host.Host.Pointer.MoveTo(s.X, s.Y);
        Host.Host.Step();
        Host.Host.Pointer.Release();
        Host.Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

public class DragAndConnectTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The drop at x = 1.6 is about 0.4 from the point at x = 2 and connects, while the next test's
    /// drop at 1.4, about 0.6 away, does not: the reach lies between the two.
    /// </summary>
    [Fact]
    public void DroppingWithinReachConnectsThePiece()
    {
        using var b = new DragBoard(new Vector3(2, 0, 0));
        var events = new List<string>();
        b.Piece.OnDragged.AddListener(() => events.Add("dragged"));
        b.Piece.OnPrepareToConnect.AddListener(() => events.Add("prepare"));
        b.Piece.OnConnected.AddListener(() => events.Add("connected"));
        b.Piece.Released.AddListener(() => events.Add("released"));
        var pushed = new List<bool>();
        b.Points[0].Connect.Subscribe(pushed.Add);

        b.DragPieceTo(new Vector3(1.6f, 0, 0));
        // Straight after the release the piece is still on its way to the point, and the lock and
        // the undraggable piece keep a new press from grabbing it.
        Assert.True(b.Dragger.IsLock);
        Assert.False(b.Piece.IsDraggable);
        b.Host.Host.StepSeconds(0.4);

        AssertNear(new Vector3(2, 0, 0), b.Piece.transform.position);
        // A drop that connects raises prepare and connected but not released, which belongs to a
        // drop that misses.
        Assert.Equal(new[] { "dragged", "prepare", "connected" }, events);
        Assert.Same(b.Points[0], b.Piece.connectedTransform);
        Assert.Same(b.Piece, b.Points[0].ConnectedDraggable);
        Assert.True(b.Points[0].IsConnected);
        // One value in the list shows that subscribing pushes nothing by itself and that
        // connecting pushes true once.
        Assert.Equal(new[] { true }, pushed);
        Assert.False(b.Dragger.IsLock);
        Assert.Null(b.Dragger.Target);
        Assert.Contains(b.Host.LinesFrom(0), l => l.StartsWith("our target position :"));
    }

    [Fact]
    public void DroppingOutOfReachBouncesBackAndIgnoresPressesMeanwhile()
    {
        using var b = new DragBoard(new Vector3(2, 0, 0));
        int released = 0;
        int dragged = 0;
        b.Piece.Released.AddListener(() => released++);
        b.Piece.OnDragged.AddListener(() => dragged++);

        b.DragPieceTo(new Vector3(1.4f, 0, 0));
        // Released is raised on letting go, not on arrival: the piece is still travelling back and
        // the dragger is locked.
        Assert.Equal(1, released);
        Assert.True(b.Dragger.IsLock);
        // A press during the return is ignored.
        var s = b.ScreenOf(b.Piece.transform.position);
        b.Host.Host.Pointer.Press(s.X, s.Y);
        b.Host.Host.Step();
        b.Host.Host.Pointer.Release();
        b.Host.Host.Step();
        // The count stays at the one from the first drag, so the press made while locked started
        // nothing.
        Assert.Equal(1, dragged);

        b.Host.Host.StepSeconds(0.5);
        AssertNear(Vector3.Zero, b.Piece.transform.position);
        Assert.False(b.Dragger.IsLock);
        Assert.False(b.Points[0].IsConnected);
    }

    /// <summary>
    /// The dragger's lock is released at the end of a return, so a piece destroyed on the way must
    /// not leave it locked for good. The second half proves that by picking up a new piece at the
    /// same place.
    /// </summary>
    [Fact]
    public void PieceRemovedDuringItsReturnFreesTheDragger()
    {
        using var b = new DragBoard(new Vector3(2, 0, 0));
        b.DragPieceTo(new Vector3(1.4f, 0, 0));
        Assert.True(b.Dragger.IsLock);
        b.Host.Host.StepSeconds(0.2);
        EngineObject.Destroy(b.Piece.sceneObject);
        b.Host.Host.StepSeconds(0.5);
        Assert.False(b.Dragger.IsLock);
        Assert.Null(b.Dragger.Target);

        // The dragger picks up the next piece as usual.
        var next = new SceneObject("Next");
        next.AddComponent<BoxCollider>();
        var piece = next.AddComponent<Draggable>();
        b.Host.Host.Step();
        var s = b.ScreenOf(Vector3.Zero);
        b.Host.Host.Pointer.Press(s.X, s.Y);
        b.Host.Host.Step();
        Assert.Same(piece, b.Dragger.Target);
    }

    /// <summary>
    /// The collider belongs to the rigid body on Holder, which has no Draggable. The piece must
    /// therefore be looked up on the object that carries the collider, not on the body's object.
    /// </summary>
    [Fact]
    public void PieceIsFoundOnTheColliderItsRigidBodyParentCarries()
    {
        using var b = new DragBoard();
        // Moves the board's own piece away from the spot that is pressed below.
        b.Piece.sceneObject.transform.position = new Vector3(0, 0, 3);
        var holder = new SceneObject("Holder");
        holder.transform.position = new Vector3(-2, 0, 0);
        // Kinematic, so that gravity does not carry the holder off before the press.
        holder.AddComponent<RigidBody>().isKinematic = true;
        var part = new SceneObject("Part");
        // With false the part keeps its local position of zero and so sits at the holder's (-2, 0,
        // 0).
        part.transform.SetParent(holder.transform, false);
        part.AddComponent<BoxCollider>();
        var piece = part.AddComponent<Draggable>();
        int dragged = 0;
        piece.OnDragged.AddListener(() => dragged++);
        b.Host.Host.Step();

        var s = b.ScreenOf(new Vector3(-2, 0, 0));
        b.Host.Host.Pointer.Press(s.X, s.Y);
        b.Host.Host.Step();
        Assert.Same(piece, b.Dragger.Target);
        Assert.Equal(1, dragged);
    }

    [Fact]
    public void PieceFollowsThePointerInsideItsConstraint()
    {
        using var b = new DragBoard();
        // A new area lets x run from -1 to 1 and z from -3 to 3. The pointer goes to (4, 0, 0.5):
        // x is cut to 1, while z is inside the area and ends at 0.47, which is 0.03 short of the
        // pointer, as in the detaching test below.
        b.Dragger.Constraint = b.Dragger.sceneObject.AddComponent<AreaDragConstraint>();
        var from = b.ScreenOf(Vector3.Zero);
        b.Host.Host.Pointer.Press(from.X, from.Y);
        b.Host.Host.Step();
        var to = b.ScreenOf(new Vector3(4, 0, 0.5f));
        b.Host.Host.Pointer.MoveTo(to.X, to.Y);
        b.Host.Host.Step();
        Assert.True(b.Dragger.IsMouseDragging);
        AssertNear(new Vector3(1, 0, 0.47f), b.Piece.transform.position);
    }

    /// <summary>
    /// Starts from a connected piece, then presses and moves without letting go. When allowed, the
    /// piece leaves its point, becomes draggable again and follows the pointer; when not, the press
    /// takes no target and the piece stays at the point.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConnectedPieceComesOffOnlyWhenDetachingIsAllowed(bool dettachable)
    {
        using var b = new DragBoard(new Vector3(2, 0, 0));
        b.DragPieceTo(new Vector3(1.8f, 0, 0));
        b.Host.Host.StepSeconds(0.4);
        Assert.True(b.Points[0].IsConnected);

        b.Dragger.Dettachable = dettachable;
        // The listeners are added after the connection, so they record the detaching alone and not
        // the earlier push of true.
        int detached = 0;
        b.Piece.OnDettached.AddListener(() => detached++);
        var pushed = new List<bool>();
        b.Points[0].Connect.Subscribe(pushed.Add);
        var s = b.ScreenOf(new Vector3(2, 0, 0));
        b.Host.Host.Pointer.Press(s.X, s.Y);
        b.Host.Host.Step();
        var to = b.ScreenOf(new Vector3(3, 0, 1));
        b.Host.Host.Pointer.MoveTo(to.X, to.Y);
        b.Host.Host.Step();

        if (dettachable)
        {
            Assert.Equal(1, detached);
            Assert.Equal(new[] { false }, pushed);
            Assert.Null(b.Piece.connectedTransform);
            Assert.True(b.Piece.IsDraggable);
            AssertNear(new Vector3(3, 0, 0.97f), b.Piece.transform.position);
        }
        else
        {
            Assert.Equal(0, detached);
            Assert.Empty(pushed);
            Assert.Null(b.Dragger.Target);
            AssertNear(new Vector3(2, 0, 0), b.Piece.transform.position);
        }
    }

    /// <summary>
    /// The piece is at the origin, so the distances are 0.3, 0.2, 0.2 and 0.1. With the nearest
    /// taken, points 1 and 2 tie at 0.2 and the earlier one wins; marking each winner as connected
    /// brings up the next, until none is left and the result is null.
    /// </summary>
    [Fact]
    public void TheNearestFreePointWinsAndTiesGoToTheFirst()
    {
        using var b = new DragBoard(new Vector3(0.3f, 0, 0), new Vector3(0, 0, 0.2f), new Vector3(-0.2f, 0, 0), new Vector3(0, 0, -0.1f));
        b.Points[3].IsConnected = true;
        Assert.Same(b.Points[1], b.Dragger.Closest(b.Piece));
        b.Points[1].IsConnected = true;
        Assert.Same(b.Points[2], b.Dragger.Closest(b.Piece));
        b.Points[2].IsConnected = true;
        Assert.Same(b.Points[0], b.Dragger.Closest(b.Piece));
        b.Points[0].IsConnected = true;
        Assert.Null(b.Dragger.Closest(b.Piece));
    }

    /// <summary>
    /// The point is 0.1 to the side but 3 up, so the full distance of about 3 is out of reach. With
    /// y zeroed the distance is 0.1 and the point is found.
    /// </summary>
    [Fact]
    public void CompareCoordinateLeavesOutTheAxesItZeroes()
    {
        using var b = new DragBoard(new Vector3(0.1f, 3, 0));
        Assert.Null(b.Dragger.Closest(b.Piece));
        b.Dragger.Compare = new Vector3(1, 0, 1);
        Assert.Same(b.Points[0], b.Dragger.Closest(b.Piece));
    }

    /// <summary>
    /// The default area limits x to 1 and z to 3 either side of its centre and leaves y alone: (5,
    /// 3, -4) becomes (1, 3, -3). With the centre at x = 10 the range is 9 to 11, so the same 5 is
    /// raised to 9.
    /// </summary>
    [Fact]
    public void AreaConstraintClampsTheChosenAxes()
    {
        using var t = new ToolkitHost();
        var area = new SceneObject("Area").AddComponent<AreaDragConstraint>();
        Assert.Equal(new Vector3(1, 3, -3), area.ConstraintPosition(new Vector3(5, 3, -4)));
        area.Center = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(9, 3, -3), area.ConstraintPosition(new Vector3(5, 3, -4)));
    }

    [Fact]
    public void RayMeetsAPlaneOnlyAlongItsNormal()
    {
        using var t = new ToolkitHost();
        Assert.True(My3DMath.RayIntersectPlane(new Vector3(0, 5, 0), -Vector3.UnitY, Vector3.Zero, -Vector3.UnitY, out var hit));
        Assert.Equal(Vector3.Zero, hit);
        // The start is already 2 below the plane and the ray runs on down, yet the call succeeds
        // with a point behind the start: the direction decides, not the side the ray starts from.
        Assert.True(My3DMath.RayIntersectPlane(new Vector3(1, -2, 3), -Vector3.UnitY, Vector3.Zero, -Vector3.UnitY, out var behind));
        Assert.Equal(new Vector3(1, 0, 3), behind);
        // Checks that the two hits logged nothing, so the line found at the end comes from the
        // refused call alone.
        Assert.Empty(t.LinesFrom(0));
        Assert.False(My3DMath.RayIntersectPlane(new Vector3(0, 5, 0), -Vector3.UnitY, Vector3.Zero, Vector3.UnitY, out var none));
        Assert.Equal(Vector3.Zero, none);
        Assert.Equal(new[] { "No intersection" }, t.LinesFrom(0));
    }

    /// <summary>
    /// The normal points up against the downward view, so the lookup of the plane fails and the
    /// piece has no new position to go to.
    /// </summary>
    [Fact]
    public void DraggingAgainstTheWrongNormalLeavesThePieceAndSaysSoTwice()
    {
        using var b = new DragBoard();
        b.Dragger.Setup(b.Camera, Vector3.UnitY);
        var from = b.ScreenOf(Vector3.Zero);
        b.Host.Host.Pointer.Press(from.X, from.Y);
        b.Host.Host.Step();
        // Counted after the press, so the two lines expected below come from the single frame of
        // the move.
        int before = b.Host.Host.LogLines.Count;
        var to = b.ScreenOf(new Vector3(1, 0, 0));
        b.Host.Host.Pointer.MoveTo(to.X, to.Y);
        b.Host.Host.Step();
        Assert.Equal(new[] { "No intersection", "No intersection" }, b.Host.LinesFrom(before));
        AssertNear(Vector3.Zero, b.Piece.transform.position);
    }

    [Fact]
    public void DemoBoardLetsAPieceBeDroppedOntoAPoint()
    {
        using var t = new ToolkitHost();
        t.Host.LoadScene("DragDemo");
        t.Host.Step();
        Assert.Empty(t.Host.Errors());
        var cam = Camera.main!;
        Vector2 Screen(Vector3 w)
        {
            var s = cam.WorldToScreenPoint(w);
            return new Vector2(s.X, s.Y);
        }

        var piece = EngineObject.FindObjectsOfType<Draggable>()[1];
        var point = EngineObject.FindObjectsOfType<Connectable>()[1];
        // The drop is off the point on purpose, by 0.2, 0.3 and 0.1, so the piece has to be pulled
        // in; it comes to rest 0.29 above the point rather than on its centre.
        t.Host.Pointer.Drag(Screen(piece.transform.position), Screen(point.transform.position + new Vector3(0.2f, 0.3f, 0.1f)));
        t.Host.StepSeconds(0.5);
        Assert.Same(piece, point.ConnectedDraggable);
        AssertNear(point.transform.position + new Vector3(0, 0.29f, 0), piece.transform.position);
    }
}
