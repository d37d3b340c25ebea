using System.Numerics;
using Project.Game;
using Project.Game.Stage.View;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>
/// The aim is tuned on the 540 x 960 portrait screen: 0.1 of impulse per pixel, nothing under 60, full power at
/// 300. In any other window the pull is measured against the same screen fitted into it, so the same fraction of
/// the board gives the same shot.
/// </summary>
public class AimUnitsTests : StageTest
{
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 1920, 2f)]
    [InlineData(1080, 2400, 2f)] // taller than the design: the width decides
    [InlineData(400, 1400, 400f / 540f)]
    [InlineData(1920, 1080, 1.125f)] // landscape: the height decides
    [InlineData(2000, 600, 0.625f)]
    [InlineData(300, 300, 0.3125f)]
    [InlineData(360, 360, 0.375f)]
    public void TheDesignScreenIsFittedIntoTheWindow(int width, int height, float pixelsPerUnit)
    {
        Assert.Equal(pixelsPerUnit, AimUnits.PixelsPerUnit(width, height), 5);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(400, 960)] // narrower than 9:16: the camera widens its view to keep the board on screen
    [InlineData(400, 1400)]
    [InlineData(1920, 1080)]
    [InlineData(300, 300)]
    [InlineData(360, 360)]
    public void TheSameFractionOfTheBoardGivesTheSameShot(int width, int height)
    {
        Play(1);
        float reference = BoardPixels();
        Host.SetScreenSize(width, height);
        Step(2);
        // How much larger (or smaller) the board is drawn here than at 540 x 960, measured on the board itself.
        float scale = BoardPixels() / reference;

        // Half power, at an angle: 150 pixels of the design screen.
        Aim(new Vector2(90, -120) * scale);
        AssertDir(new Vector3(-9, 0, 12));

        // Full power is reachable in every window, and capped the same.
        Release();
        Host.StepUntil(() => !Body.IsMoving(), 900);
        Aim(new Vector2(0, -420) * scale);
        AssertDir(new Vector3(0, 0, 30));

        // A pull of 60 design pixels or less shows nothing and launches nothing.
        Release();
        Host.StepUntil(() => !Body.IsMoving(), 900);
        int lives = Body.CurrentLife.Value;
        Aim(new Vector2(0, -59) * scale);
        Assert.True(Body.CurrentDir.Length() < 6f);
        Release();
        Assert.Equal(lives, Body.CurrentLife.Value);
    }

    /// <summary>The length on screen, in pixels, of a stretch of the board ahead of the body as the stage camera draws it.</summary>
    private float BoardPixels()
    {
        var cam = CameraView.Instance!.GetCamera()!;
        var at = Body.transform.position;
        var a = cam.WorldToScreenPoint(at);
        var b = cam.WorldToScreenPoint(at + new Vector3(1.5f, 0f, 2f));
        return new Vector2(b.X - a.X, b.Y - a.Y).Length();
    }

    private void AssertDir(Vector3 expected)
    {
        var d = Body.CurrentDir;
        Assert.True(Vector3.Distance(expected, d) < 1e-3f, $"aimed {d}, expected {expected}");
    }

    [Fact]
    public void At540By960ThePullIsThePixelsThemselves()
    {
        Play(1);
        Aim(new Vector2(0, -60));
        Assert.Equal(6f, Body.CurrentDir.Length(), 4);
        Assert.Equal(0f, Body.arrow!.size.Y);
        Release();
        Aim(new Vector2(0, -61));
        Assert.True(Body.arrow!.size.Y > 0.7f);
        Release();
        Host.StepUntil(() => !Body.IsMoving(), 900);
        Aim(new Vector2(0, -300));
        Assert.Equal(new Vector3(0, 0, 30), Body.CurrentDir);
    }
}
