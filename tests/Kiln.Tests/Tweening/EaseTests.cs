/*
 * Checks Easing.Evaluate against hand-worked values for the listed curves. One theory pins each
 * curve at its start, midpoint and end, and a second test covers the optional overshoot argument,
 * which shapes the back curves.
 */
using Kiln.Tweening;
using Xunit;

namespace Kiln.Tests.Tweening;

public class EaseTests
{
    // Values at the midpoint worked out by hand from the curves' closed forms.
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.86602540f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InBack, -0.08769750f)]
    [InlineData(Ease.OutBack, 1.08769750f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void EveryEaseStartsAtZeroEndsAtOneAndPassesItsMidpoint(Ease ease, float half)
    {
        // Five decimals rule out a bare exponential at the ends: 2^-10 is about 0.00098, so InExpo
        // has to give a real 0 here.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void OvershootChangesTheBackSwing()
    {
        // In closed form OutBack at 0.7 is 0.973 + 0.063 times the overshoot: 1.225 for 4, against
        // about 1.080 for the 1.70158 that the midpoint 1.0876975 implies.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f, 4f) > Easing.Evaluate(Ease.OutBack, 0.7f));
        // Bounce has no use for an overshoot, so even 10 must change nothing.
        Assert.Equal(Easing.Evaluate(Ease.OutBounce, 0.3f), Easing.Evaluate(Ease.OutBounce, 0.3f, 10f));
    }
}
