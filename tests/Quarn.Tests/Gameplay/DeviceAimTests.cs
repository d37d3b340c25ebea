using System;
using System.Numerics;
using Kiln.Input;
using Project.Game.Stage.View;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>
/// Keys and the pad aim as a pointer drag would: the aim they make is a drag offset on a 1/64 px grid, and the
/// pointer drag of exactly that offset gives the same arrow, the same guide and a bit-identical launch.
/// </summary>
public class DeviceAimTests : StageTest
{
    private sealed record Shot(Vector3 Dir, Vector2 ArrowSize, Quaternion ArrowTurn, Quaternion BodyTurn, Vector3 Velocity, Vector3 Position, int Lives);

    private PlayerController Controller => Stage.playerController!;

    /// <summary>Frames for the body to come to rest on the board after the stage starts.</summary>
    private const int Settle = 60;

    /// <summary>Everything a launch shows and does: the aim before it, the body just after it and half a second on.</summary>
    private Shot Fire(Action launch)
    {
        var dir = Body.CurrentDir;
        var size = Body.arrow!.size;
        var arrowTurn = Body.arrow.transform.rotation;
        var bodyTurn = Body.transform.rotation;
        launch();
        var v = Body.Rb!.velocity;
        Step(30);
        return new Shot(dir, size, arrowTurn, bodyTurn, v, Body.transform.position, Body.CurrentLife.Value);
    }

    // The device aim of every frame since the stage started, as the drag offset it stands for (screen pixels).
    private readonly System.Collections.Generic.List<Vector2?> aimed = new();

    /// <summary>Records, after every frame, the drag the key or pad aim stands for (null while it does not aim).</summary>
    private void Record() => Host.AfterFrame = () =>
        aimed.Add(Host.Find<PlayerController>() is { DeviceAiming: true } c ? c.DeviceAim.ScreenOffset : null);

    /// <summary>
    /// The same stage in a fresh game (screen size, stage and seed as this one's), aimed by the pointer: pressed in
    /// the frame before the device aim began, then dragged frame by frame to the offsets that aim stood for, and
    /// released in the frame the device launched.
    /// </summary>
    private Shot PointerShot()
    {
        int w = Host.ScreenWidth, h = Host.ScreenHeight;
        var path = aimed.ToArray();
        using var fresh = new DeviceAimTests();
        fresh.Host.SetScreenSize(w, h);
        fresh.Record();
        fresh.Play(1);
        var from = new Vector2(w / 2, h / 2);
        int first = Array.FindIndex(path, a => a != null);
        fresh.Step(first - 1 - fresh.aimed.Count);
        fresh.Host.Pointer.Press(from.X, from.Y);
        fresh.Step();
        for (int i = first; i < path.Length && path[i] != null; i++)
        {
            var p = from + path[i]!.Value;
            fresh.Host.Pointer.MoveTo(p.X, p.Y);
            fresh.Step();
        }
        return fresh.Fire(fresh.Release);
    }

    private static void AssertSame(Shot expected, Shot actual)
    {
        Assert.Equal(expected, actual);
        Assert.True(actual.Velocity.Length() > 1f, "the body was launched");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void AKeyboardAimLaunchesExactlyAsThePointerDragItStandsFor(int width, int height)
    {
        Host.SetScreenSize(width, height);
        Record();
        Play(1);
        Step(Settle);
        Host.HoldKey(Key.D, 20);
        Host.HoldKey(Key.W, 12);
        Host.HoldKey(Key.Left, 3);
        Assert.True(Controller.DeviceAiming);
        var offset = Controller.DeviceAim.ScreenOffset;
        Assert.True(offset.Length() > 100f, $"aimed {offset}");
        var keys = Fire(() =>
        {
            Host.HoldKey(Key.Enter);
            Step();
            Host.ReleaseKey(Key.Enter);
        });

        AssertSame(PointerShot(), keys);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public void APadAimLaunchesExactlyAsThePointerDragItStandsFor(int width, int height)
    {
        Host.SetScreenSize(width, height);
        Record();
        Play(1);
        Step(Settle);
        Host.Pad.Connect();
        // Stick down and to the right, all the way (pads report y down): the pull of a finger dragged that way
        // by the full 300 units, at this window's scale.
        Host.Pad.LeftStick(0.6f, 0.8f);
        Step(5);
        // Let go of the stick: it springs back to rest and the aim stays.
        Host.Pad.LeftStick(0.3f, 0.4f);
        Step();
        Host.Pad.LeftStick(0f, 0f);
        Step();
        float ppu = Project.Game.AimUnits.PixelsPerUnit(width, height);
        var standsFor = new Vector2(MathF.Round(180f * ppu * 64f) / 64f, MathF.Round(-240f * ppu * 64f) / 64f);
        Assert.Equal(standsFor, Controller.DeviceAim.ScreenOffset);
        var pad = Fire(() =>
        {
            Host.Pad.Hold(GamepadButton.South);
            Step();
            Host.Pad.Release(GamepadButton.South);
        });

        AssertSame(PointerShot(), pad);
        Assert.Equal(4, pad.Lives);
    }

    [Fact]
    public void TheTriggerSetsThePullAndTheStickOnlyTheDirection()
    {
        Play(1);
        Step(Settle);
        Host.Pad.Connect();
        Host.Pad.LeftStick(0f, 0.3f);
        Host.Pad.RightTrigger(0.5f);
        Step(2);
        // Straight down, half the strongest pull: a 150-unit drag downwards.
        Assert.Equal(new Vector2(0f, -150f), Controller.DeviceAim.ScreenOffset);
        Assert.Equal(new Vector3(0, 0, 15), Body.CurrentDir);
    }

    [Fact]
    public void SpacePausesUntilTheAimIsByKeyThenHoldingItPullsAndLettingGoLaunches()
    {
        Play(1);
        Step(Settle);
        var pause = Host.Find<StagePause>()!;
        // Play begins (the title goes) with the start button; then Space pauses and resumes.
        Host.Find<Project.Screen.Title.View.TitleScreenView>()!.StartStage();
        Step();
        Host.PressKey(Key.Space);
        Assert.True(pause.IsPaused);
        Host.PressKey(Key.Space);
        Assert.False(pause.IsPaused);

        Host.HoldKey(Key.A, 2);
        Assert.True(Controller.DeviceAiming);
        Host.HoldKey(Key.Space);
        Step(40);
        Assert.False(pause.IsPaused);
        Assert.True(Body.CurrentDir.Length() > 10f, $"pulled {Body.CurrentDir}");
        Assert.Equal(5, Body.CurrentLife.Value);
        Host.ReleaseKey(Key.Space);
        Step();
        Assert.False(pause.IsPaused);
        Assert.Equal(4, Body.CurrentLife.Value);
        Assert.True(Body.IsMoving());
    }

    [Fact]
    public void APressOfThePointerTakesOverFromAKeyAim()
    {
        Play(1);
        Step(Settle);
        Host.HoldKey(Key.D, 10);
        Assert.True(Controller.DeviceAiming);
        Host.Pointer.Press(270, 480);
        Step();
        Assert.False(Controller.DeviceAiming);
        Assert.Equal(Vector3.Zero, Body.CurrentDir);
        Host.Pointer.Release();
        Step();
        Assert.Equal(5, Body.CurrentLife.Value);
    }

    [Fact]
    public void UnpluggingThePadLetsGoOfItsButtonsAndTheLastDeviceFollowsThePlayer()
    {
        Play(1);
        var input = Host.Engine.Input;
        Host.Pad.Connect();
        Host.Pad.Hold(GamepadButton.South);
        Step();
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        Assert.True(Gamepad.GetButton(GamepadButton.South));
        Host.Pad.Disconnect();
        Assert.False(input.GetGamepadButton(GamepadButton.South));
        Assert.True(input.GetGamepadButtonUp(GamepadButton.South));
        Host.HoldKey(Key.D, 1);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        Host.Pointer.MoveTo(100, 100);
        Step();
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
    }

    [Fact]
    public void AStickInsideItsDeadZoneAimsNothing()
    {
        Play(1);
        Host.Pad.Connect();
        Host.Pad.LeftStick(0.12f, 0.15f);
        Step(5);
        Assert.False(Controller.DeviceAiming);
        Host.Pad.Press(GamepadButton.South);
        Assert.Equal(5, Body.CurrentLife.Value);
    }
}
