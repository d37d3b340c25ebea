using Quarn.Core.Sound;
using Quarn.Tests.Sound;
using Xunit;

namespace Quarn.Tests.Soak;

/// <summary>A session plays thousands of sounds in the one main scene: the finished ones must not pile up.</summary>
public class SoundPoolBoundTests
{
    [Fact]
    public void FinishedSoundsBeyondTheBoundAreDroppedOldestFirst()
    {
        using var fx = new SoundFixture();
        int first = -1;
        int last = -1;
        for (int i = 0; i < SoundManager.MaxPooled + 60; i++)
        {
            last = SoundManager.PlayLocalSound("Hit");
            if (first < 0)
            {
                first = last;
            }
            fx.Step(2);
        }
        fx.StepSeconds(1);

        Assert.Equal(SoundManager.MaxPooled, SoundManager.PoolEntries.Count);
        Assert.Null(SoundManager.GetAudio(first));
        var newest = SoundManager.GetAudio(last);
        Assert.NotNull(newest);
        Assert.True(newest!.Pooled);
    }
}
