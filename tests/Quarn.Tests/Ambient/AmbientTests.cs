/*
 * Builds small scenes in code, runs them frame by frame and checks what the ambient components do
 * to transforms, materials, the time scale and trigger events. The stepping helpers come from the
 * GameTest base class; MakeLiquid prepares the liquid tests' object, and With fills in fields by
 * name where a template would have done so. Set-up order matters, because fields and the time
 * scale must hold their values before the frames that use them. Time.TimeScale is static state, so
 * the two tests that change it also put it back to 1.
 */
using System;
using System.Numerics;
using System.Reflection;
using Kiln;
using Kiln.Physics;
using Kiln.UI;
using Quarn.Core;
using R3;
using Xunit;

namespace Quarn.Tests.Ambient;

/// <summary>The small movers and effects that stage templates carry.</summary>
public class AmbientTests : GameTest
{
    /// <summary>Sets a saved field as a template would.</summary>
    private static T With<T>(T component, string field, object value) where T : Component
    {
        // Looks the field up on the static type T, public or not. Reflection does not return
        // private fields declared in a base class, so T must be the declaring type for those. A
        // renamed field throws here instead of leaving the test running on a default value.
        var f = typeof(T).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new ArgumentException($"{typeof(T).Name} has no field {field}");
        f.SetValue(component, value);
        return component;
    }

    private (Liquid Liquid, Material Material) MakeLiquid(Vector3 at)
    {
        var so = new SceneObject("Liquid");
        so.transform.position = at;
        var rend = so.AddComponent<MeshRenderer>();
        rend.mesh = PrimitiveMesh.Cylinder;
        rend.sharedMaterial = new Material("Liquid", Color.White);
        var liquid = so.AddComponent<Liquid>();
        // One frame runs at the starting position before the caller moves anything, so a later
        // move is measured from there and not from the origin.
        Step();
        return (liquid, rend.material);
    }

    [Fact]
    public void AJumpAlongXAddsMinusMaxWobbleAndTheWobbleDiesDownAtRest()
    {
        var (liquid, mat) = MakeLiquid(Vector3.Zero);
        Step(30);
        // Thirty frames at rest must leave exactly zero, so whatever appears after the jump comes
        // from the jump alone.
        Assert.Equal(0f, liquid.WobbleToAddX);
        float before = liquid.WobbleToAddX;
        liquid.transform.position = new Vector3(1f, 0f, 0f);
        Step();
        // Velocity is the last position minus the current one: -60 units a second, clamped to -MaxWobble.
        Assert.Equal(before - 0.03f, liquid.WobbleToAddX, 5);
        Assert.Equal(0f, liquid.WobbleToAddZ);
        StepSeconds(1);
        float afterOne = MathF.Abs(liquid.WobbleToAddX);
        // The wobble loses 1/60 of itself per frame: 0.03 * (59/60)^60 is about 0.011 after one
        // second. Five seconds later it is about 0.00007, well under the 0.0005 asked for below.
        Assert.InRange(afterOne, 0.005f, 0.02f);
        StepSeconds(5);
        Assert.True(MathF.Abs(liquid.WobbleToAddX) < 0.0005f);
        Assert.Equal(liquid.WobbleX, mat.GetFloat("_WobbleX"));
        // The value sent to the shader swings within the amplitude WobbleToAddX, so only its bound
        // can be checked, not an exact figure.
        Assert.True(MathF.Abs(mat.GetFloat("_WobbleX")) <= MathF.Abs(liquid.WobbleToAddX) + 1e-6f);
    }

    [Fact]
    public void EachFrameAddsAtMostMaxWobbleHoweverFastTheContainerMoves()
    {
        var (liquid, _) = MakeLiquid(Vector3.Zero);
        for (int i = 1; i <= 20; i++)
        {
            float last = liquid.WobbleToAddZ;
            // Starting at i = 1 makes the first frame a real move. Five units in a sixtieth of a
            // second is 300 units a second, far beyond the clamp, and moving towards negative Z
            // gives a positive addition.
            liquid.transform.position = new Vector3(0f, 0f, -5f * i);
            Step();
            // Takes away what is left of the last value after one frame's decay, so only this
            // frame's addition is compared with 0.03. The total itself is not capped at 0.03:
            // twenty such frames build it up to about 0.51.
            Assert.InRange(liquid.WobbleToAddZ - last * (1f - 1f / 60f), 0.03f - 1e-4f, 0.03f + 1e-4f);
        }
    }

    [Fact]
    public void AFrameWithoutTimeLeavesTheWobbleFiniteAndItCarriesOnAfterwards()
    {
        var (liquid, mat) = MakeLiquid(new Vector3(2f, 0f, 0f));
        liquid.transform.position = new Vector3(2.5f, 0f, 0f);
        Step();
        // With no time passing, a velocity found by dividing by the frame time would be 0/0. The
        // wobble carries over from frame to frame, so one NaN would stay in it after time resumes.
        Time.TimeScale = 0f;
        Step(5);
        Time.TimeScale = 1f;
        Step(10);
        Assert.True(float.IsFinite(liquid.WobbleToAddX) && float.IsFinite(liquid.WobbleX));
        Assert.True(float.IsFinite(mat.GetFloat("_WobbleX")) && float.IsFinite(mat.GetFloat("_WobbleZ")));
        // Being finite is not enough, since a wobble reset to zero would pass that too. The push
        // from before the pause must still be dying down.
        Assert.NotEqual(0f, liquid.WobbleToAddX);
    }

    [Fact]
    public void SetProgressSendsOnePointTwoMinusTheFillFromTheNextFrame()
    {
        var (liquid, mat) = MakeLiquid(Vector3.Zero);
        // Zero here after a first frame shows that the 0.7 below, 1.2 - 0.5, comes from
        // SetProgress.
        Assert.Equal(0f, mat.GetFloat("_FillAmount"));
        liquid.SetProgress(0.5f);
        Step();
        Assert.Equal(0.7f, mat.GetFloat("_FillAmount"), 5);
        // Zero progress must be sent like any other value, giving 1.2, and not be taken for
        // "nothing set".
        liquid.SetProgress(0f);
        Step();
        Assert.Equal(1.2f, mat.GetFloat("_FillAmount"), 5);
    }

    [Theory]
    [InlineData(60, 120f)]
    [InlineData(30, 60f)]
    public void ARotatorTurnsItsStepEveryFrameWhateverTheFrameRate(int fps, float degrees)
    {
        var so = new SceneObject("Spinner");
        With(so.AddComponent<Rotator>(), "Y", 2f);
        for (int i = 0; i < fps; i++)
        {
            // Drives the engine directly because the frame length varies here. Both cases cover
            // one second, yet 60 frames of 2 degrees give 120 and 30 frames give 60: the step is
            // per frame, not per second.
            Host.Engine.Frame(1.0 / fps);
        }
        Assert.Equal(degrees, so.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void AFloatingObjectStaysWithinItsHeightOfItsStart()
    {
        var so = new SceneObject("Float");
        so.transform.localPosition = new Vector3(1f, 2f, 3f);
        so.AddComponent<FloatingObject>();
        float low = float.MaxValue, high = float.MinValue;
        // Seven seconds must be enough to come within 0.005 of both ends, 1.9 and 2.1 around the
        // starting height of 2. The ranges below therefore fail on too small a swing as well as on
        // too large a one.
        for (int i = 0; i < 60 * 7; i++)
        {
            Step();
            var p = so.transform.localPosition;
            Assert.Equal(1f, p.X);
            Assert.Equal(3f, p.Z);
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        Assert.InRange(low, 1.9f - 1e-4f, 1.905f);
        Assert.InRange(high, 2.095f, 2.1f + 1e-4f);
    }

    [Fact]
    public void UnderSlowMotionAnAutoDestructOfOneAndAHalfSecondsTakesSix()
    {
        var so = new SceneObject("Spark");
        // Slow motion starts before the AutoDestruct is added, so its whole wait runs at quarter
        // speed: 1.5 / 0.25 = 6 seconds. The checks at 5.95 and 6.05 seconds stand on either side
        // of that.
        new SceneObject("Toggler").AddComponent<SlowmoToggler>().Slowmo(true);
        Assert.Equal(0.25f, Time.TimeScale);
        so.AddComponent<AutoDestruct>();
        StepSeconds(5.95);
        Assert.True(so.Exists());
        StepSeconds(0.1);
        Assert.False(so.Exists());
        Host.Find<SlowmoToggler>()!.Slowmo(false);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AHidingAutoDestructStartsItsWaitAgainEachTimeItIsShown()
    {
        var so = new SceneObject("Flash");
        // The object is inactive while the component is added, so the hide flag is set before the
        // wait can begin on showing it.
        so.SetActive(false);
        With(so.AddComponent<AutoDestruct>(), "_hideOnDestruct", true);
        so.SetActive(true);
        StepSeconds(1.45);
        Assert.True(so.activeSelf);
        StepSeconds(0.1);
        Assert.False(so.activeSelf);
        so.SetActive(true);
        // Had the wait carried on from the first showing, the object would be hidden well before
        // these 1.45 seconds are over.
        StepSeconds(1.45);
        Assert.True(so.activeSelf);
        StepSeconds(0.1);
        Assert.False(so.activeSelf);
        Assert.True(so.Exists());
    }

    [Fact]
    public void FacingATargetTurnsAboutTheVerticalOnlyAndATargetOverheadChangesNothing()
    {
        var looker = new SceneObject("Looker").AddComponent<TestFacing>();
        var target = new SceneObject("Target");
        looker.target = target;
        // Straight along +X is a heading of 90 degrees. The height of 7 would tilt the looker
        // upwards if it were not ignored, which the check on forward.Y would catch.
        target.transform.position = new Vector3(5f, 7f, 0f);
        Step();
        Assert.Equal(90f, looker.transform.eulerAngles.Y, 1);
        Assert.Equal(0f, looker.transform.forward.Y, 4);
        // Directly overhead the horizontal direction has no length and so gives no heading; the
        // earlier 90 degrees must stay.
        target.transform.position = new Vector3(0f, 4f, 0f);
        Step();
        Assert.Equal(90f, looker.transform.eulerAngles.Y, 1);
        Assert.Equal(0f, looker.transform.forward.Y, 4);
    }

    [Fact]
    public void TheRotateCallBackTurnsTheShortWayToItsTargetOverItsDuration()
    {
        var so = new SceneObject("Door");
        // From 350 to 20 is 30 degrees through zero, or 330 the other way. At half time out-quad
        // has covered three quarters of the way, so the angle should be near 12.5.
        so.transform.localRotation = Mathf.Euler(0f, 350f, 0f);
        var turn = so.AddComponent<SimpleRotateCallBack>();
        turn.targetRot = new Vector3(0f, 20f, 0f);
        turn.duration = 0.5f;
        turn.Execute();
        Step(15);
        float mid = so.transform.eulerAngles.Y;
        // Halfway in time is past halfway in angle (out-quad), and never through 180.
        Assert.True(mid > 350f || mid < 20f, $"went the long way: {mid}");
        // Together with the first 15 this makes 35 frames, past the 30 that half a second takes,
        // so the turn has ended.
        Step(20);
        Assert.Equal(20f, so.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void TheWatcherPublishesWhatEntersAndLeavesItsTrigger()
    {
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var watcher = zone.AddComponent<CollisionWatcher>();
        int entered = 0, left = 0;
        // Both subscriptions are in place before the ball exists, so no event can be missed. The
        // counts must be exactly one, which also rules out repeated events while the ball is
        // inside.
        watcher.TriggerEnterEvent.Subscribe(_ => entered++);
        watcher.TriggerExitEvent.Subscribe(_ => left++);
        var ball = new SceneObject("Ball");
        ball.transform.position = new Vector3(0f, 3f, 0f);
        ball.AddComponent<RigidBody>();
        ball.AddComponent<SphereCollider>().radius = 0.2f;
        StepSeconds(2);
        Assert.Equal(1, entered);
        Assert.Equal(1, left);
    }

    [Fact]
    public void TheShineRunsTwoAndAHalfSecondsAndSlidesItsHighlightAcrossTheImage()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("Button");
        var rt = button.AddComponent<RectTransform>();
        button.transform.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(400f, 100f);
        var image = button.AddComponent<Image>();
        image.material = new Material("ShineUI", Color.White);
        var bar = new SceneObject("Shine");
        var barRect = bar.AddComponent<RectTransform>();
        bar.transform.SetParent(button.transform, false);
        var shine = button.AddComponent<ShiningUIImageEffect>();
        shine.highlight = barRect;
        Step();
        float peak = 0f;
        // The lowest float lets the first position pass the comparison below, whatever it is.
        float lastX = float.MinValue;
        bool slid = true;
        for (int i = 0; i < 150; i++)
        {
            Step();
            float sent = image.material.GetFloat("_ShineLocation");
            peak = MathF.Max(peak, sent);
            // Positions are compared only in the first 95 % of the sweep, before the highlight can
            // jump back for the next run. lastX therefore ends as its last position within the
            // sweep.
            if (sent <= ShiningUIImageEffect.SweepSeconds * 0.95f)
            {
                slid &= barRect.anchoredPosition.X > lastX;
                lastX = barRect.anchoredPosition.X;
            }
        }
        Assert.Same(image.material, shine.thisMat);
        // The location advances a frame at a time, so its peak may pass 2.5 by up to one frame
        // before it wraps.
        Assert.InRange(peak, 2.5f, 2.5f + 1f / 60f + 1e-4f);
        Assert.True(shine.ShiningPos < 0.1f, $"not wrapped: {shine.ShiningPos}");
        Assert.True(slid, "the highlight did not slide left to right");
        // By the end of the sweep it has left the image on the right (half the width is 200).
        Assert.InRange(lastX, 200f, 320f);
    }
}
