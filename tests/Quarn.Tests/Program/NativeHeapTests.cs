using Kiln.Raylib;
using Xunit;

namespace Quarn.Tests.Program;

/// <summary>
/// The C heap's free pages go back to the system once after a stage's set-up (what the old stage left is free by
/// then), and never in the frames of play or for a screen alone, where the frames reuse what they keep.
/// </summary>
public class NativeHeapTests
{
    [Fact]
    public void FreePagesGoBackOnceAFewFramesAfterASetUp()
    {
        var policy = new NativeHeap.AfterSetUps();
        long made = 500;
        Assert.False(policy.After(made));
        // Play: a burst or a health bar now and then.
        for (int i = 0; i < 100; i++)
        {
            made += i % 10 == 0 ? 8 : 0;
            Assert.False(policy.After(made));
        }
        // A win screen (20 objects): no trim.
        made += 20;
        for (int i = 0; i < 100; i++)
        {
            Assert.False(policy.After(made));
        }
        // The title and the next stage (about 80 objects in one frame): one trim, Delay frames later.
        made += 80;
        Assert.False(policy.After(made));
        int trims = 0, at = -1;
        for (int i = 1; i <= 200; i++)
        {
            if (policy.After(made))
            {
                trims++;
                at = i;
            }
        }
        Assert.Equal(1, trims);
        Assert.Equal(NativeHeap.AfterSetUps.Delay, at);
    }

    [Fact]
    public void ASetUpDuringTheWaitStartsTheWaitAgain()
    {
        var policy = new NativeHeap.AfterSetUps();
        policy.After(0);
        policy.After(100);
        for (int i = 0; i < 10; i++)
        {
            Assert.False(policy.After(100));
        }
        // A loss restarts the stage: another set-up.
        Assert.False(policy.After(200));
        int at = -1;
        for (int i = 1; i <= 100; i++)
        {
            if (policy.After(200))
            {
                Assert.Equal(-1, at);
                at = i;
            }
        }
        Assert.Equal(NativeHeap.AfterSetUps.Delay, at);
    }
}
