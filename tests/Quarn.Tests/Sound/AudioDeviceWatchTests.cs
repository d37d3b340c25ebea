using System;
using Kiln;
using Kiln.Raylib.Audio;
using Xunit;

namespace Quarn.Tests.Sound;

/// <summary>
/// When the sound device counts as lost, judged from its mixer's beats at the end of each frame: a device that is
/// slow to start mixing (a sound server here gives its first beat about 1.2 s after opening) is not lost, one that
/// mixed and then went quiet for a second is, and so is one that never starts.
/// </summary>
public class AudioDeviceWatchTests
{
    private const double Frame = 1.0 / 60;

    // Readings of the real clock per second.
    private static readonly long PerSecond = (long)Math.Round(1 / WallClock.SecondsBetween(0, 1));

    /// <summary>How many beats the device has given by a time (seconds after the watch's first check).</summary>
    private delegate long BeatsBy(double t);

    /// <summary>A device that starts mixing at <paramref name="start"/> and beats 50 times a second until <paramref name="stop"/>.</summary>
    private static BeatsBy Mixing(double start, double stop = double.MaxValue) =>
        t => t < start ? 0 : 1 + (long)((Math.Min(t, stop) - start) * 50);

    /// <summary>Steps frames for <paramref name="seconds"/>; the time of the first check that finds the device lost, or null.</summary>
    private static double? LostAt(BeatsBy beats, double seconds, long startBeats = 0)
    {
        var watch = new AudioDeviceWatch();
        long origin = 1_000_000;
        for (double t = 0; t <= seconds; t += Frame)
        {
            long now = origin + (long)(t * PerSecond);
            if (!watch.Check(now, startBeats + beats(t)))
            {
                return t;
            }
        }
        return null;
    }

    [Theory]
    // A sound server that first calls the mixer 1.2 s (or 1.5 s, or 4.5 s) after start-up.
    [InlineData(1.2)]
    [InlineData(1.5)]
    [InlineData(4.5)]
    public void ADeviceSlowToStartIsNotLost(double firstBeat) =>
        Assert.Null(LostAt(Mixing(firstBeat), 20));

    [Fact]
    public void ADeviceThatNeverStartsIsLostAfterItsGrace()
    {
        double? lost = LostAt(_ => 0, 20);
        Assert.NotNull(lost);
        Assert.InRange(lost!.Value, AudioDeviceWatch.FirstBeatSeconds, AudioDeviceWatch.FirstBeatSeconds + 2 * Frame);
    }

    [Theory]
    // Mixing from 1.2 s, then quiet from 6 s (the sound server killed): lost one second later, not five.
    [InlineData(1.2, 6.0)]
    // Mixing from the first frame, quiet from 0.5 s.
    [InlineData(0.0, 0.5)]
    public void ADeviceThatMixedAndWentQuietIsLostAfterASecond(double start, double stop)
    {
        double? lost = LostAt(Mixing(start, stop), 20);
        Assert.NotNull(lost);
        Assert.InRange(lost!.Value, stop + AudioDeviceWatch.SilentSeconds - Frame, stop + AudioDeviceWatch.SilentSeconds + 3 * Frame);
    }

    [Fact]
    public void BeatsGivenBeforeTheFirstCheckCountAsAStart()
    {
        // A device that mixed before the watch looked and is quiet from then on is held to the one second.
        double? lost = LostAt(_ => 0, 20, startBeats: 400);
        Assert.NotNull(lost);
        Assert.InRange(lost!.Value, AudioDeviceWatch.SilentSeconds, AudioDeviceWatch.SilentSeconds + 2 * Frame);
    }

    [Fact]
    public void AMainThreadThatStoodStillJudgesNothing()
    {
        // The device mixed, then the whole process stood still for 3 s between two frames: not a lost device.
        var watch = new AudioDeviceWatch();
        long f = PerSecond;
        Assert.True(watch.Check(f, 1));
        Assert.True(watch.Check(f + f / 60, 2));
        Assert.True(watch.Check(4 * f, 2));
        Assert.True(watch.Check(4 * f + f / 60, 3));
    }
}
