using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using Kiln;
using Project;
using Project.Screen.Win.View;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>Where in the frame the win lands: inside the physics step the blow is struck; the save and the next screen come after it.</summary>
public sealed class SafePointTests : StageTest
{
    private readonly ContentCopy content;

    public SafePointTests()
        : this(new ContentCopy())
    {
    }

    private SafePointTests(ContentCopy copy)
        : base(Prepare(copy))
    {
        content = copy;
    }

    // The win screen carries a probe that looks at the stack while the screen is being built.
    private static string Prepare(ContentCopy copy)
    {
        copy.Patch("Prefabs/Screen/Win/WinScreenView", "\"components\": [", "\"components\": [ {\"type\": \"StepProbe\"},");
        return copy.Root;
    }

    public override void Dispose()
    {
        base.Dispose();
        content.Dispose();
    }

    [Fact]
    public void AWinIsSavedAndShownAfterThePhysicsStepInTheFrameOfTheKnockOut()
    {
        Play(1);
        Step(10);
        var events = new List<string>();
        var enemy = Host.Find<EnemyNormal>()!;
        int diedFrame = -1;
        var died = StepProbe.Look();
        enemy.OnDie.Subscribe(() =>
        {
            diedFrame = Time.FrameCount;
            died = StepProbe.Look();
            events.Add("died");
        });
        var saved = StepProbe.Look();
        PlayerDataManagerReference.GetInstance().OnSave.Subscribe(() =>
        {
            saved = StepProbe.Look();
            events.Add("saved");
        });
        Launch(DragTowards(enemy.transform.position));
        Assert.True(Host.StepUntil(() => Host.Find<WinScreenView>() != null, 600), "the stage is won");
        var shown = Host.Find<StepProbe>()!;
        events.Add("shown");

        // The blow itself lands inside the step (the knock-out is seen where it happens) ...
        Assert.True(died.InStep, "the enemy dies from a contact inside the physics step");
        // ... the save and the screen change wait for the step to be over, in the same frame.
        Assert.False(saved.InStep, "saved inside the physics step:\n" + saved.Stack);
        Assert.False(shown.Seen.InStep, "the win screen was built inside the physics step:\n" + shown.Seen.Stack);
        Assert.Equal(diedFrame, shown.Frame);
        Assert.Equal(new[] { "died", "saved", "shown" }, events);
    }
}

/// <summary>Records, when it wakes, whether a physics step was under way (the engine's flag and the call stack).</summary>
public sealed class StepProbe : Behaviour
{
    public (bool InStep, string Stack) Seen;
    public int Frame;

    public override void Awake()
    {
        Seen = Look();
        Frame = Time.FrameCount;
    }

    public static (bool InStep, string Stack) Look()
    {
        var stack = new StackTrace().ToString();
        bool inStep = Time.InFixedStep || new StackTrace().GetFrames().Any(f =>
            f.GetMethod() is { } m && (m.Name == "OnFixedStep" || m.DeclaringType?.Name == "ContactReports"));
        return (inStep, stack);
    }
}
