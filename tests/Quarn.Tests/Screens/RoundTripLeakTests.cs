using System;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;
using Kiln;
using Project;
using Project.Screen.Fail.View;
using Project.Screen.Navigator.View;
using Project.Screen.Win.View;
using Xunit;
using Xunit.Abstractions;

namespace Quarn.Tests.Screens;

/// <summary>
/// Many rounds of title, settings or debug menu and back, play, win or lose, and back to the title: every round
/// must leave the game as it found it, with no scene objects piling up and nothing still holding on to the stages
/// and screens it took down.
/// </summary>
public class RoundTripLeakTests : ScreenTest
{
    private readonly ITestOutputHelper output;

    public RoundTripLeakTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>A short drag that hides the title but launches nothing.</summary>
    private void Touch()
    {
        float x = Host.ScreenWidth / 2f, y = Host.ScreenHeight / 2f;
        Host.Pointer.Press(x, y);
        Step();
        Host.Pointer.MoveTo(x + 20f, y);
        Step();
        Host.Pointer.Release();
        Step();
    }

    private void WinRound()
    {
        foreach (var e in Host.FindAll<EnemyNormal>())
        {
            e.Die();
        }
        Step();
        var win = Host.Find<WinScreenView>() ?? throw new InvalidOperationException("no win screen");
        // Every round comes back to the same stage, so that the rounds can be compared object for object.
        var manager = PlayerDataManagerReference.GetInstance();
        Assert.Equal(2, manager.data.currentStage);
        manager.data.currentStage = 1;
        manager.Save();
        StepSeconds(4.1);
        Click(win.backButton!);
        Step(2);
    }

    private void LoseRound()
    {
        Stages.Single().player!.CurrentLife.Value = 0;
        Assert.True(Host.StepUntil(() => Host.Find<FailScreenView>() != null, 120), "no fail screen");
        Assert.True(Host.StepUntil(() => Host.Find<FailScreenView>() == null, 400), "the fail screen stays");
        Step(2);
    }

    // Kept out of line so that no local of the test itself keeps the objects alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Round(int round, List<WeakReference> gone)
    {
        Visit(round % 2 == 0, gone);
        var stage = Stages.Single();
        var title = Title;
        Touch();
        Assert.False(title.sceneObject.activeSelf);
        gone.Add(new WeakReference(stage));
        gone.Add(new WeakReference(stage.player));
        gone.Add(new WeakReference(stage.CurrentStage));
        gone.Add(new WeakReference(title));
        if (round % 2 == 0)
        {
            WinRound();
        }
        else
        {
            LoseRound();
        }
        Assert.False(stage.Exists());
        Assert.False(title.Exists());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Open() => OpenMain(1);

    /// <summary>Over to the settings or the debug menu and back with the bar's button; the title comes back with a new stage.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Visit(bool settings, List<WeakReference> gone)
    {
        var stage = Stages.Single();
        var title = Title;
        if (settings)
        {
            Click(title.settingsButton!);
        }
        else
        {
            // The debug button stays hidden until unlocked; its action is what the button runs.
            title.GoToDebugMenu();
        }
        Step(2);
        Assert.Empty(Stages);
        var bar = Host.Find<NavigatorView>() ?? throw new InvalidOperationException("no bar");
        gone.Add(new WeakReference(bar));
        gone.Add(new WeakReference(stage));
        gone.Add(new WeakReference(title));
        Click(bar.button!);
        Step(2);
        Assert.False(bar.Exists());
        Assert.Single(Stages);
    }

    [Fact]
    public void TenRoundsOfPlayLeaveNothingBehind()
    {
        Open();
        var gone = new List<WeakReference>();
        var counts = new List<int>();
        for (int round = 0; round < 10; round++)
        {
            Round(round, gone);
            Assert.Single(Stages);
            Assert.True(Title.sceneObject.activeSelf);
            counts.Add(Engine.Current.LiveObjectCount);
        }
        output.WriteLine("live objects after each round: " + string.Join(", ", counts));
        Assert.Equal(1, Quarn.Core.ScreenManager.Instance.HistoryCount);
        Assert.Equal(500, PlayerDataManagerReference.GetInstance().data.numberOfCoins);

        // The first rounds may fill pools (audio entries, hearts); after that every round ends where it began.
        Assert.All(counts.Skip(2), c => Assert.Equal(counts[2], c));

        // Anything still subscribed to the global events or the screen stack would keep these alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = gone.Select((w, i) => (w, i)).Where(p => p.w.IsAlive).Select(p => p.w.Target?.ToString()).ToArray();
        Assert.True(alive.Length == 0, "still held: " + string.Join(", ", alive));
    }
}
