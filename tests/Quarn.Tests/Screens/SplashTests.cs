/*
 * Follows the splash scene in simulated time, from the fading veil and the arriving logo to the
 * switch to the main scene. The checks lie at about 0.25, 1.05, 2.03, 3.23 and 3.38 seconds, with
 * one extra step at the start.
 */
using System.Numerics;
using Kiln;
using Project.Screen.SplashScreen.View;
using Project.Screen.Title.View;
using Xunit;

namespace Quarn.Tests.Screens;

public class SplashTests : ScreenTest
{
    [Fact]
    public void LogoArrivesAtTwoSecondsAndMainFollowsAtThreePointThree()
    {
        Host.LoadScene("Splash");
        var splash = Host.Find<SplashScreenView>()!;
        Step();
        // After a single step the logo may have moved up to 12 units from its starting point.
        Assert.Equal(new Vector2(0, 200), splash.logoTransfrom!.anchoredPosition, new Vec2Near(12f));
        Assert.InRange(splash.veil!.color.a, 0.5f, 1f);
        StepSeconds(0.25);
        Assert.Equal(0f, splash.veil.color.a);
        StepSeconds(0.8);
        Assert.Equal(1f, splash.logo!.color.a, 3);
        StepSeconds(0.98);
        Assert.Equal(Vector2.Zero, splash.logoTransfrom.anchoredPosition, new Vec2Near(0.5f));
        Assert.Equal("Splash", Scenes.ActiveScene);
        StepSeconds(1.2);
        Assert.Equal("Splash", Scenes.ActiveScene);
        StepSeconds(0.15);
        Assert.Equal("Main", Scenes.ActiveScene);
        Step(2);
        Assert.Equal("Stage 1", Host.Find<TitleScreenView>()!.stageText!.text);
    }

    /// <summary>
    /// Treats vectors within the tolerance as equal. The constant hash keeps the comparer's
    /// contract, because two equal vectors must not have different hashes.
    /// </summary>
    private sealed class Vec2Near(float tolerance) : System.Collections.Generic.IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
