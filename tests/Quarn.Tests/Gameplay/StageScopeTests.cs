using Kiln;
using Project.Game.Stage;
using Project.Game.Stage.View;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>A stage's parts find each other through their own stage, also while a second one is alive beside it.</summary>
public class StageScopeTests : StageTest
{
    [Fact]
    public void AStageBeingTakenDownAndTheNextBeingSetUpDoNotSeeEachOthersParts()
    {
        var a = Play(1);
        Step(10);
        var enemyA = a.CurrentStage!.GetComponentInChildren<EnemyNormal>()!;

        // As on the way home: the stage is taken down (it goes at the end of the frame) and the next one is set up
        // in the same frame.
        a.Dispose();
        var b = (StageView)new StageFactory(new StageContext(2)).Instantiate();
        Assert.True(a.Exists() && b.Exists());
        Assert.Same(b, StageView.Current);
        Assert.Same(a, StageView.Of(enemyA));
        var enemyB = b.CurrentStage!.GetComponentInChildren<EnemyNormal>()!;
        Assert.Same(b, StageView.Of(enemyB));
        Assert.NotSame(a.HitPause, b.HitPause);
        Assert.NotSame(a.player, b.player);
        // What callers outside the stages read goes to the stage being played.
        Assert.Same(b.HitPause, HitPause.Instance);
        Assert.Same(b.Camera, CameraView.Instance);

        // A strong blow on the old stage's enemy is that stage's beat and shake, never the new stage's.
        var cameraB = b.Camera!.cameraTranform!;
        var restB = cameraB.localPosition;
        enemyA.TakeDamage(4f);
        Assert.True(a.HitPause!.IsActive, "the struck enemy's own stage keeps the beat");
        Assert.False(b.HitPause!.IsActive, "the new stage took the old stage's beat");
        Step(3);
        Assert.False(a.Exists());
        Assert.Equal(restB, cameraB.localPosition);
        Assert.Same(b, StageView.Current);
    }

    [Fact]
    public void TheBodyReportsToTheStageThatLoadedIt()
    {
        var a = Play(1);
        var b = (StageView)new StageFactory(new StageContext(2)).Instantiate();
        Step(3);
        Assert.Same(a, a.player!.stage);
        Assert.Same(b, b.player!.stage);
    }
}
