/*
 * Checks the stage camera, the touch panel and SimpleCamera by starting a stage with Play and then
 * stepping frames, because shakes, moves and captions only advance as game time does. The tests
 * drive the real components and compare positions, visibility and callbacks at times chosen just
 * before and just after a change is due. Pointer input takes effect on the next Step, so each
 * press or move is followed by one.
 */
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Project.Game.Stage;
using Project.Game.Stage.View;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>The stage camera, the touch panel and the simple camera helper.</summary>
public class CameraAndPanelTests : StageTest
{
    [Fact]
    public void ASecondCameraViewDestroysTheFirstAtOnce()
    {
        // No frame is stepped between creating the second view and the checks, so the swap has to
        // be complete when CreateCameraView returns.
        Play(1);
        var first = CameraView.Instance!;
        var second = StageFactory.CreateCameraView();
        Assert.False(first.Exists());
        Assert.Same(second, CameraView.Instance);
    }

    [Fact]
    public void TheStageCameraLooksDownOnTheWholeBoard()
    {
        Play(1);
        var cam = CameraView.Instance!.GetCamera()!;
        Assert.False(cam.orthographic);
        Assert.InRange(cam.transform.eulerAngles.X, 45f, 75f);
        // The corners span a board 9 wide and 15 long, centred on the origin. A viewport
        // coordinate from 0 to 1 on both axes means the corner is on screen.
        foreach (var corner in new[] { new Vector3(-4.5f, 0, -7.5f), new Vector3(4.5f, 0, -7.5f), new Vector3(-4.5f, 0, 7.5f), new Vector3(4.5f, 0, 7.5f) })
        {
            var v = cam.WorldToViewportPoint(corner);
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
        }
    }

    [Fact]
    public void AShakeMovesTheCameraAndSettlesBack()
    {
        Play(1);
        var view = CameraView.Instance!;
        // The resting place is read before the shake. Five frames in, the camera must be off it;
        // after a further 0.6 s it must be back within 0.01.
        var home = view.cameraTranform!.localPosition;
        view.Shake();
        Step(5);
        Assert.NotEqual(home, view.cameraTranform.localPosition);
        Host.StepSeconds(0.6);
        Assert.True(Vector3.Distance(home, view.cameraTranform.localPosition) < 0.01f);
    }

    [Fact]
    public void ThePanelReportsTouchesAndHorizontalDragSteps()
    {
        Play(1);
        // The first touch starts play and takes the title away.
        Host.Pointer.Press(300, 300);
        Step();
        Release();
        Step();
        var panel = Stage.Controller!;
        var touched = new List<bool>();
        var drags = new List<float>();
        // Subscribing only now keeps the opening touch out of both lists, so they hold the second
        // touch alone.
        using var a = panel.Touched.Subscribe(touched.Add);
        using var b = panel.Drag.Subscribe(drags.Add);
        Host.Pointer.Press(90, 400);
        Step();
        // A drag value is the step since the last frame, not the distance from the press: 90 to
        // 100 gives 10, then 100 to 130 gives 30 rather than 40.
        Host.Pointer.MoveTo(100, 400);
        Step();
        Host.Pointer.MoveTo(130, 400);
        Step();
        Release();
        Assert.Equal(new[] { true, false }, touched);
        Assert.Equal(new[] { 10f, 30f }, drags);
    }

    [Fact]
    public void TheReadyCaptionCallsBackAfterTwoSecondsHidden()
    {
        Play(1);
        var panel = Stage.Controller!;
        Assert.False(panel.readyText!.sceneObject.activeSelf);
        bool called = false;
        panel.ReadyText(() => called = true);
        Assert.True(panel.readyText.sceneObject.activeSelf);
        // The checks add up to 0.5 s, 1.95 s and 2.05 s, which puts the callback between the last
        // two, around two seconds.
        Host.StepSeconds(0.5);
        Assert.Equal(1.25f, panel.readyText.transform.localScale.X, 1);
        Host.StepSeconds(1.45);
        Assert.False(called);
        Host.StepSeconds(0.1);
        Assert.True(called);
        Assert.False(panel.readyText.sceneObject.activeSelf);
        Assert.Equal(1f, panel.readyText.transform.localScale.X, 2);
    }

    private SimpleCamera MakeSimpleCamera(Vector3 at)
    {
        var so = new SceneObject("Helper Camera");
        so.transform.position = at;
        so.AddComponent<Camera>();
        return so.AddComponent<SimpleCamera>();
    }

    [Fact]
    public void TheSimpleCameraStandsInFrontOfAPointWithoutTurning()
    {
        Play(1);
        var cam = MakeSimpleCamera(new Vector3(3, 4, 5));
        // Only the target and the distance count: the start at (3, 4, 5) leaves no trace, and the
        // camera ends 10 back along z.
        cam.LookAt(Vector3.Zero, 10f);
        Assert.Equal(new Vector3(0, 0, -10), cam.transform.position);
        Assert.Equal(Quaternion.Identity, cam.transform.rotation);
    }

    [Fact]
    public void TheSimpleCameraGoesBackToWhereItStartedInHalfASecond()
    {
        Play(1);
        var cam = MakeSimpleCamera(new Vector3(1, 2, 3));
        Step();
        cam.MoveTo(new Vector3(5, 5, 5), new Vector3(0, 90, 0), 0.2f);
        // The 0.2 s move is over by 0.3 s. The 0.5 s return is then sampled halfway, at 0.25 s,
        // and after its end, at 0.55 s.
        Host.StepSeconds(0.3);
        cam.MoveToOriginal(0.5f);
        Host.StepSeconds(0.25);
        Assert.NotEqual(new Vector3(1, 2, 3), cam.transform.position);
        Host.StepSeconds(0.3);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), cam.transform.position) < 1e-3f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, cam.transform.rotation) > 0.9999f);
    }

    [Fact]
    public void MovingTheSimpleCameraLeavesAnEarlierTurnRunning()
    {
        Play(1);
        var cam = MakeSimpleCamera(Vector3.Zero);
        Step();
        cam.MoveTo(Vector3.Zero, new Vector3(0, 90, 0), 1f);
        Host.StepSeconds(0.2);
        // This overload takes no rotation. The turn begun 0.2 s earlier must go on to 90 degrees;
        // if the second move cancelled it, the yaw would stop part of the way.
        cam.MoveTo(new Vector3(0, 0, 4), 1f);
        Host.StepSeconds(1f);
        Assert.Equal(90f, cam.transform.eulerAngles.Y, 1);
        Assert.Equal(4f, cam.transform.position.Z, 3);
    }
}
