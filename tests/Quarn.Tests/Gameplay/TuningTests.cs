using System.Numerics;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>How a launch feels on the real board: fast across, a bounce off the wall, at rest within a few seconds.</summary>
public class TuningTests : StageTest
{
    [Fact]
    public void AFullLaunchCrossesTheBoardInAboutASecondAndComesToRestWithinAFewSeconds()
    {
        Play(1);
        var body = Body;
        // Straight up the left side, clear of the stage's one enemy: to the far wall and back.
        body.transform.position = new Vector3(-3f, 0.5f, -6f);
        Step();
        Launch(new Vector2(0f, -300f));
        int frames = 0;
        while (body.transform.position.Z < 5.5f && frames < 240)
        {
            Step();
            frames++;
        }
        Assert.InRange(frames / 60f, 0.8f, 1.5f);
        Host.StepUntil(() => body.Rb!.velocity.Z < 0f, 60);
        Assert.True(body.Rb!.velocity.Z < -2f, "it bounced back off the far wall");
        Assert.True(StepUntilRest(300), "at rest within five seconds of the bounce");
        Assert.True(body.isAlive);
    }
}
