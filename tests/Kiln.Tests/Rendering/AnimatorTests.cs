/*
 * Tests the animator's parameters, transitions and playback on one small state machine. Make
 * builds it with the states Idle, Squash and Dance, and each test then sets parameters or starts a
 * state and steps the host. Parameter values can be read back at once, whereas state changes are
 * checked after a step.
 */
using System.Numerics;
using Xunit;

namespace Kiln.Tests.Rendering;

public class AnimatorTests
{
    private static Animator Make()
    {
        var so = new SceneObject("toy");
        // The object stays inactive until the parameters, states, transitions and default state
        // are all in place, so the animator is not activated half built.
        so.SetActive(false);
        var a = so.AddComponent<Animator>();
        a.parameters.Add(new AnimatorParameter { name = "Hit", type = AnimatorParameterType.Trigger });
        a.parameters.Add(new AnimatorParameter { name = "Happy", type = AnimatorParameterType.Bool });
        a.parameters.Add(new AnimatorParameter { name = "Speed", type = AnimatorParameterType.Float, defaultFloat = 0.5f });
        a.parameters.Add(new AnimatorParameter { name = "Lives", type = AnimatorParameterType.Int, defaultInt = 3 });
        // The track holds the scale at 1 from start to end, so coming back to Idle restores the
        // size that Squash changed.
        a.states.Add(new AnimatorState
        {
            name = "Idle",
            length = 1f,
            tracks = { new AnimatorTrack { property = AnimatorProperty.LocalScale, from = Vector3.One, to = Vector3.One } },
        });
        a.states.Add(new AnimatorState
        {
            name = "Squash",
            length = 0.5f,
            loop = false,
            tracks = { new AnimatorTrack { property = AnimatorProperty.LocalScale, from = new Vector3(1.5f, 0.5f, 1.5f), to = Vector3.One } },
        });
        a.states.Add(new AnimatorState { name = "Dance", length = 1f });
        // No state named Any is added: the name stands for whichever state is current, so Hit
        // leads to Squash from anywhere.
        a.transitions.Add(new AnimatorTransition { from = "Any", to = "Squash", parameter = "Hit" });
        // Has no parameter and depends on the exit time alone, so Squash is left once its 0.5 s
        // have played.
        a.transitions.Add(new AnimatorTransition { from = "Squash", to = "Idle", hasExitTime = true });
        a.transitions.Add(new AnimatorTransition { from = "Idle", to = "Dance", parameter = "Happy", condition = AnimatorCondition.If });
        // Lives starts at 3, so Dance is kept until the value drops below 1.
        a.transitions.Add(new AnimatorTransition { from = "Dance", to = "Idle", parameter = "Lives", condition = AnimatorCondition.Less, threshold = 1 });
        a.defaultState = "Idle";
        so.SetActive(true);
        return a;
    }

    [Fact]
    public void ParametersKeepTheirValuesAndDefaults()
    {
        using var t = new TestEngine();
        var a = Make();
        Assert.Equal(0.5f, a.GetFloat("Speed"));
        Assert.Equal(3, a.GetInteger("Lives"));
        a.SetFloat("Speed", 2f);
        a.SetInteger("Lives", 1);
        a.SetBool("Happy", true);
        Assert.Equal(2f, a.GetFloat("Speed"));
        Assert.Equal(1, a.GetInteger("Lives"));
        Assert.True(a.GetBool("Happy"));
        Assert.True(a.HasParameter("Hit"));
        Assert.False(a.HasParameter("Nope"));
    }

    [Fact]
    public void UnknownOrMistypedParameterWarnsAndChangesNothing()
    {
        using var t = new TestEngine();
        var a = Make();
        a.SetFloat("Nope", 1f);
        // Lives exists but is an Int, so setting it as a float must be refused like the unknown
        // name. Each of the two calls logs one line.
        a.SetFloat("Lives", 9f);
        Assert.Equal(3, a.GetInteger("Lives"));
        Assert.Equal(2, System.Linq.Enumerable.Count(t.Host.Log, l => l.Contains("parameter")));
    }

    [Fact]
    public void TriggerFiresOneTransitionAndIsConsumed()
    {
        using var t = new TestEngine();
        var a = Make();
        t.Host.Step();
        Assert.Equal("Idle", a.currentStateName);
        a.SetTrigger("Hit");
        t.Host.Step();
        Assert.Equal("Squash", a.currentStateName);
        // Reads the trigger as a bool: taking the transition must have reset it, or the Any
        // transition could fire again.
        Assert.False(a.GetBool("Hit"));
        // The squash state drives the scale from squashed back to round.
        Assert.True(a.transform.localScale.Y < 1f);
        // 0.6 s outlasts the 0.5 s of Squash, so the exit-time transition has been taken by then.
        t.Host.StepSeconds(0.6);
        Assert.Equal("Idle", a.currentStateName);
        Assert.Equal(Vector3.One, a.transform.localScale);
    }

    [Fact]
    public void BoolAndIntConditionsMoveBetweenStates()
    {
        using var t = new TestEngine();
        var a = Make();
        a.SetBool("Happy", true);
        t.Host.Step();
        Assert.Equal("Dance", a.currentStateName);
        t.Host.StepSeconds(0.5);
        Assert.Equal("Dance", a.currentStateName);
        a.SetInteger("Lives", 0);
        // Happy has to be cleared as well, because Idle moves on to Dance while it is true.
        a.SetBool("Happy", false);
        t.Host.Step();
        Assert.Equal("Idle", a.currentStateName);
    }

    [Fact]
    public void SpeedScalesPlaybackAndDisabledAnimatorHolds()
    {
        using var t = new TestEngine();
        var a = Make();
        a.speed = 2f;
        a.Play("Dance");
        t.Host.StepSeconds(0.25);
        // 0.25 s at speed 2 gives a playback time of 0.5.
        Assert.InRange(a.playbackTime, 0.48f, 0.52f);
        a.enabled = false;
        t.Host.StepSeconds(0.25);
        Assert.InRange(a.playbackTime, 0.48f, 0.52f);
        a.enabled = true;
        // Another 0.3 s at speed 2 adds 0.6 to the held 0.5. The sum of 1.1 passes the state's
        // length of 1 and comes out as 0.1.
        t.Host.StepSeconds(0.3);
        // Looping states wrap.
        Assert.InRange(a.playbackTime, 0.05f, 0.15f);
    }
}
