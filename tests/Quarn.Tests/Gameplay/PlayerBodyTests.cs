/*
 * Drives the thrown body through simulated pointer input, stepped frame by frame, rather than by
 * calling it directly. Each test opens a stage with Play, drags with Aim, and ends the gesture
 * with Release or Launch; the outcome is read from the body's arrow, rigid body, life count and
 * yaw. A launch takes its life at once, but the check that a change of lives starts runs over
 * later frames. Tests therefore step past that check before reading its effect or starting the
 * next action.
 */
using System;
using System.Numerics;
using Kiln;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>Aiming, launching, lives and the life check of the body, driven by the pointer.</summary>
public class PlayerBodyTests : StageTest
{
    /// <summary>
    /// The rows pin impulse = pixels / 10, capped at 30, and arrow length = impulse x 0.128. So 61
    /// px gives 6.1 and 0.78, 150 px gives 15 and 1.92, and 600 px stays at 30 and 3.84. A drag of
    /// exactly 60 px still counts as too short.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(60f, 0f, 0f)]
    [InlineData(61f, 6.1f, 0.78f)]
    [InlineData(150f, 15f, 1.92f)]
    [InlineData(300f, 30f, 3.84f)]
    [InlineData(600f, 30f, 3.84f)]
    public void ADragAboveSixtyPixelsAimsUpToTheCapAndTheReleaseLaunchesThatImpulse(float pixels, float impulse, float arrow)
    {
        Play(1);
        var body = Body;
        Aim(new Vector2(0f, -pixels));
        Assert.Equal(arrow, body.arrow!.size.Y, 2);
        Assert.Equal(1.28f, body.arrow.size.X, 3);
        Release();
        Assert.Equal(0f, body.arrow.size.Y);
        Assert.Equal(Vector3.Zero, body.CurrentDir);
        if (impulse == 0f)
        {
            // A drag that is too short must leave all five starting lives.
            Assert.False(body.IsMoving());
            Assert.Equal(5, body.CurrentLife.Value);
            return;
        }
        // One physics step of drag has acted since the impulse: the momentum is within a few per cent of it.
        float momentum = body.Rb!.velocity.Length() * body.Rb.mass;
        Assert.InRange(momentum, impulse * 0.97f, impulse * 1.001f);
        Assert.True(body.Rb.velocity.Z > 0f, "pulling back launches forward");
        Assert.Equal(4, body.CurrentLife.Value);
    }

    [Fact]
    public void PullingTheDragSidewaysTurnsTheBodyAndLaysTheArrowAlongTheAim()
    {
        Play(1);
        var body = Body;
        // Dragging left aims right (+x).
        Aim(new Vector2(-200f, 0f));
        Assert.Equal(90f, body.transform.eulerAngles.Y, 1);
        // The arrow is laid flat, so its own up axis, along which its length grows, is the one
        // that points where the body will go.
        var arrowUp = body.arrow!.transform.up;
        Assert.Equal(1f, arrowUp.X, 3);
        Assert.Equal(0f, arrowUp.Y, 3);
        // The arrow lies on the ground ahead of the body.
        Assert.True(body.arrow.transform.position.X > body.transform.position.X + 0.5f);
        Assert.InRange(body.arrow.transform.position.Y, 0f, 0.1f);
    }

    [Fact]
    public void ALaunchCostsALifeAtOnceAndASecondReleaseWithoutADragLaunchesNothing()
    {
        Play(2);
        var body = Body;
        Launch(new Vector2(150f, -300f));
        Assert.True(body.IsMoving());
        Assert.Equal(4, body.CurrentLife.Value);
        Assert.True(StepUntilRest());
        Step(30);
        // This press never moves, and the first release already cleared the aim, so the second
        // release has no direction left to launch with.
        Host.Pointer.Press(100, 100);
        Step();
        Release();
        Assert.False(body.IsMoving());
        Assert.Equal(4, body.CurrentLife.Value);
    }

    [Fact]
    public void AimingAndReleasingWhileTheBodyMovesAreIgnoredAndTheArrowKeepsItsSize()
    {
        Play(2);
        var body = Body;
        Aim(new Vector2(150f, -300f));
        // Kept for the last assertion: it proves the arrow had a length before, so the zero seen
        // later is not an arrow that never showed.
        float shown = body.arrow!.size.Y;
        Release();
        int drags = 0;
        // Subscribed only after the launch, so the count holds just the drags of the second aim.
        using var sub = Stage.playerController!.OnDrag.Subscribe(_ => drags++);
        Aim(new Vector2(0f, -250f));
        Assert.True(body.IsMoving());
        Assert.True(drags > 0, "the drag is still published");
        Assert.Equal(Vector3.Zero, body.CurrentDir);
        Assert.Equal(0f, body.arrow.size.Y);
        Release();
        Assert.Equal(4, body.CurrentLife.Value);
        Assert.True(shown > 0f);
    }

    [Fact]
    public void APressAndReleaseInPlacePushZeroDragsAndCostNothing()
    {
        Play(1);
        var drags = new System.Collections.Generic.List<Vector2>();
        var releases = new System.Collections.Generic.List<Vector2>();
        using var a = Stage.playerController!.OnDrag.Subscribe(drags.Add);
        using var b = Stage.playerController.OnReleased.Subscribe(releases.Add);
        Host.Pointer.Press(200, 640);
        Step(3);
        Release();
        // A drag is published for every held frame, moved or not: three steps, three drags.
        Assert.Equal(3, drags.Count);
        Assert.All(drags, d => Assert.Equal(Vector2.Zero, d));
        Assert.Equal(new[] { Vector2.Zero }, releases);
        Assert.Equal(5, Body.CurrentLife.Value);
        Assert.Contains(Host.Log, l => l.StartsWith("our target position :", StringComparison.Ordinal));
    }

    [Fact]
    public void WhileAnElementHasTheFocusDragsAndTheReleaseThatWouldLaunchAreIgnored()
    {
        Play(1);
        var drags = new System.Collections.Generic.List<Vector2>();
        var releases = new System.Collections.Generic.List<Vector2>();
        using var a = Stage.playerController!.OnDrag.Subscribe(drags.Add);
        using var b = Stage.playerController.OnReleased.Subscribe(releases.Add);
        Aim(new Vector2(0f, -200f));
        // Counted before the focus is taken. The 200 px aim is long enough to launch, so only the
        // focus can stop the release.
        int aimed = drags.Count;
        Assert.True(Body.CurrentDir.Length() > 6f);
        var focus = new SceneObject("Focus");
        Kiln.UI.EventSystem.current!.SetSelectedGameObject(focus);
        Host.Pointer.MoveTo(Host.ScreenWidth / 2f, Host.ScreenHeight / 2f - 300f);
        Step(2);
        Release();
        // Ten more frames give a late launch or a late life loss time to show.
        Step(10);
        Assert.Equal(aimed, drags.Count);
        Assert.Empty(releases);
        Assert.Equal(5, Body.CurrentLife.Value);
        Assert.False(Body.IsMoving());
    }

    [Fact]
    public void TheLastLifeDiesOnlyWhenTheBodyComesToRest()
    {
        Play(2);
        var body = Body;
        body.CurrentLife.Value = 1;
        // Setting the lives by hand starts a check as well. Ten frames outlast its 0.1 s wait (6
        // frames at 60 per second), so the death below comes from the launch alone.
        Step(10);
        int died = 0;
        using var sub = body.OnDied.Subscribe(() => died++);
        Launch(new Vector2(200f, -300f));
        Assert.Equal(0, body.CurrentLife.Value);
        int frames = 0;
        while (body.IsMoving() && frames < 900)
        {
            Assert.True(body.isAlive, "alive while it moves");
            Step();
            frames++;
        }
        Assert.True(frames > 6, "it flew for longer than the check's first wait");
        // The check needs a moment after the body stops to notice that it is at rest.
        Step(2);
        Assert.False(body.isAlive);
        Assert.Equal(1, died);
    }

    [Fact]
    public void TheTurnBackInterpolatesTheYawTo180WithoutTakingTheShortWay()
    {
        Play(1);
        var body = Body;
        Step(30);
        body.transform.rotation = Mathf.Euler(0f, 350f, 0f);
        // A change of lives starts a check: 0.1 s later the body, at rest, turns back over 0.2 s.
        body.CurrentLife.Value += 1;
        // The wait takes 6 frames and the turn 12. Step 7 therefore samples inside the turn, where
        // the yaw must lie between 350 and 180, and the 15 steps after it reach frame 22, past the
        // end at about 18.
        Step(7);
        float mid = body.transform.eulerAngles.Y;
        Assert.InRange(mid, 185f, 345f);
        Step(15);
        Assert.Equal(180f, body.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void AimingStopsATurnBackInProgress()
    {
        Play(1);
        var body = Body;
        Step(30);
        body.transform.rotation = Mathf.Euler(0f, 300f, 0f);
        body.CurrentLife.Value += 1;
        // Eight frames are the 6 of the wait plus 2, so the turn is under way when the aim begins.
        Step(8);
        // Dragging left aims at yaw 90 and kills the turn; it stays there after the turn would have ended.
        Aim(new Vector2(-200f, 0f), 2);
        // Longer than the whole 12-frame turn. The pointer stays down, since a release would
        // launch, cost a life and start another check.
        Step(20);
        Assert.Equal(90f, body.transform.eulerAngles.Y, 1);
    }

    /// <summary>
    /// Shows why the baseline must move on a gain too. Lives go 5 to 6, then 5, then 4. Had the
    /// baseline stayed at 5, the first launch would compare 5 with 5, see no loss and leave the
    /// wing at 2.
    /// </summary>
    [Fact]
    public void EachLifeCheckComparesWithTheLastFinishedOneSoTheWingLastsTwoLosses()
    {
        Play(2);
        var body = Body;
        body.EnableWing(true);
        Assert.Equal(2, body.wingCount);
        // A gained life is not a loss: the wing count stays.
        body.CurrentLife.Value += 1;
        // Lets the check of the gained life finish, so that 6 becomes the number the next check
        // compares with.
        Step(10);
        Assert.Equal(2, body.wingCount);
        Launch(new Vector2(250f, -250f));
        Assert.True(StepUntilRest());
        Step(10);
        Assert.Equal(1, body.wingCount);
        Assert.True(body.wing!.sceneObject.activeSelf);
        Launch(new Vector2(-250f, -250f));
        Assert.True(StepUntilRest());
        Step(10);
        Assert.Equal(0, body.wingCount);
        Assert.False(body.wing.sceneObject.activeSelf);
    }

    [Fact]
    public void TheWingSpinsWithTheClock()
    {
        Play(1);
        var body = Body;
        body.EnableWing(true);
        Step();
        var rotor = body.wing!.WingPart!.transform;
        // The local rotation is compared, so a turn of the whole body cannot pass for the rotor's
        // spin.
        var before = rotor.localRotation;
        Step(3);
        Assert.NotEqual(before, rotor.localRotation);
    }
}
