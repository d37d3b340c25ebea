using System.Collections.Generic;
using System.Numerics;
using Kiln.Physics;
using Xunit;
using PhysicsApi = Kiln.Physics.Physics;

namespace Kiln.Tests.Physics;

/// <summary>Work a contact asks to run after the physics step: once every contact of the step is delivered, before Update.</summary>
public class AfterStepTests
{
    private sealed class Asker : Behaviour
    {
        public List<string>? events;
        public bool throwFirst;

        public override void OnCollisionEnter(Collision collision)
        {
            string who = sceneObject.name;
            events!.Add($"contact {who}");
            if (throwFirst)
            {
                PhysicsApi.AfterStep(() => throw new System.InvalidOperationException("probe"));
            }
            PhysicsApi.AfterStep(() => events!.Add($"after {who} (in step: {Time.InFixedStep})"));
        }

        public override void Update() => events!.Add("update");
    }

    [Fact]
    public void WorkAskedForInAContactRunsWhenTheStepsContactsAreAllDelivered()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        Make.Ground();
        // Two balls that land in the same step: both contacts come before either's after-step work.
        var a = Make.Ball(new Vector3(-2, 1f, 0));
        a.sceneObject.name = "A";
        var b = Make.Ball(new Vector3(2, 1f, 0));
        b.sceneObject.name = "B";
        a.sceneObject.AddComponent<Asker>().events = events;
        var askB = b.sceneObject.AddComponent<Asker>();
        askB.events = events;
        askB.throwFirst = true;
        t.Host.Step(90);

        int first = events.FindIndex(e => e.StartsWith("contact", System.StringComparison.Ordinal));
        Assert.True(first >= 0, "the balls never landed");
        var frame = events.GetRange(first, 5);
        // The library says the two contacts in its own order; the work follows them in the order it was asked.
        string one = frame[0][^1..], two = frame[1][^1..];
        Assert.NotEqual(one, two);
        Assert.Equal(
            new[] { $"contact {one}", $"contact {two}", $"after {one} (in step: False)", $"after {two} (in step: False)", "update" },
            frame);
        // The one that threw is logged; the work queued after it still ran.
        Assert.Contains(t.Host.Log, l => l.Contains("probe", System.StringComparison.Ordinal));
    }

    [Fact]
    public void OutsideAStepTheWorkRunsAtOnce()
    {
        using var t = new TestEngine();
        bool ran = false;
        PhysicsApi.AfterStep(() => ran = true);
        Assert.True(ran);
    }
}
