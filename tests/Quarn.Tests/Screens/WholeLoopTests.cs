using System.Linq;
using System.Numerics;
using Kiln;
using Project;
using Project.Screen.Fail.View;
using Project.Screen.Title.View;
using Project.Screen.Win.View;
using Xunit;
using Xunit.Abstractions;

namespace Quarn.Tests.Screens;

/// <summary>The whole loop a player goes through, with the pointer only: splash, title, a won stage, a lost one.</summary>
public class WholeLoopTests : ScreenTest
{
    private readonly ITestOutputHelper output;

    public WholeLoopTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    private Vector2 Centre => new(Host.ScreenWidth / 2f, Host.ScreenHeight / 2f);

    /// <summary>Press at the centre, pull back by <paramref name="drag"/> pixels, let go; then wait for the body to settle.</summary>
    private void Launch(Vector2 drag)
    {
        var from = Centre;
        Host.Pointer.Press(from.X, from.Y);
        Step();
        for (int i = 1; i <= 6; i++)
        {
            var p = from + drag * (i / 6f);
            Host.Pointer.MoveTo(p.X, p.Y);
            Step();
        }
        Host.Pointer.Release();
        Step();
        var body = Stages.Single().player!;
        Host.StepUntil(() => !body.Exists() || !body.IsMoving() || Host.Find<WinScreenView>() != null, 900);
        Step(30);
    }

    /// <summary>The pull that sends the body straight at a world point (the camera looks down the stage's +z).</summary>
    private Vector2 PullTowards(Vector3 target, float pixels = 320f)
    {
        var d = target - Stages.Single().player!.transform.position;
        return -Vector2.Normalize(new Vector2(d.X, d.Z)) * pixels;
    }

    [Fact]
    public void SplashTitleWinRewardLoseAndBack()
    {
        Host.LoadScene("Splash");
        StepSeconds(3.5);
        var title = Host.Find<TitleScreenView>()!;
        Assert.Equal("Stage 1", title.stageText!.text);
        Assert.Equal("0", title.coinText!.text);

        // Stage 1: aim at the enemy until it falls.
        for (int shot = 0; shot < 5 && Host.Find<WinScreenView>() == null; shot++)
        {
            var enemy = Host.FindAll<EnemyNormal>().FirstOrDefault(e => !e.IsDead);
            if (enemy == null)
            {
                break;
            }
            Launch(PullTowards(enemy.transform.position));
            output.WriteLine($"shot {shot + 1}: enemies left {Stages.FirstOrDefault()?.RemainingEnemies}");
        }
        Assert.False(title.sceneObject.activeSelf);
        var win = Host.Find<WinScreenView>();
        Assert.NotNull(win);
        Assert.Equal(100, PlayerDataManagerReference.GetInstance().data.numberOfCoins);

        StepSeconds(2.1);
        Click(win!.rewardButton!);
        title = Host.Find<TitleScreenView>()!;
        Assert.Equal("Stage 2", title.stageText!.text);
        Assert.Equal("300", title.coinText!.text);
        StepSeconds(0.5);

        // Stage 2: waste every life on the near wall.
        var stage = Stages.Single();
        int lives = stage.player!.INITIAL_LIFE;
        for (int shot = 0; shot < lives + 2 && Host.Find<FailScreenView>() == null; shot++)
        {
            Launch(new Vector2(0, 110));
            output.WriteLine($"waste {shot + 1}: lives {stage.player!.CurrentLife.Value} alive {stage.player.isAlive} state {stage.state}");
        }
        Assert.NotNull(Host.Find<FailScreenView>());
        StepSeconds(4.8);
        Assert.Null(Host.Find<FailScreenView>());
        title = Host.Find<TitleScreenView>()!;
        Assert.Equal("Stage 2", title.stageText!.text);
        Assert.Equal("300", title.coinText!.text);
        Assert.Equal(2, Stages.Single().Context!.stage);
        Assert.Equal(1, Quarn.Core.ScreenManager.Instance.HistoryCount);
    }
}
