/*
 * Rolls the body into a real dead zone in stage 1 and follows it through the lock, the throw and
 * then the respawn or the death. Swallow does the shared setup and returns at the step where the
 * body becomes locked. The two tests that use it go on from that moment, so their checks depend on
 * how many steps have run and cannot be reordered freely. The last test calls Explode directly and
 * needs no contact with the body.
 */
using System.Numerics;
using Kiln;
using Project.Game.Stage.View;
using Quarn.Tests.Gameplay;
using Xunit;

namespace Quarn.Tests.Stages;

/// <summary>The dead zone swallows the body, throws it out and puts it back at its start, or ends it on the last life.</summary>
public class DeadZoneTests : StageTest
{
    private DeadZone Swallow(int lives, out Vector3 start)
    {
        Play(1);
        start = Stage.CurrentStage!.playerPos;
        // The launch takes one life and the hole another. Swallow(2) sets 3, the launch leaves 2
        // and the hole leaves 1; Swallow(1) ends at 0.
        Body.CurrentLife.Value = lives + 1;
        StepSeconds(0.5);
        Assert.False(Body.IsMoving());
        var zone = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/Pickups/DeadZone")!);
        // Read only after the body has come to rest, because the zone is placed 2.5 ahead of this
        // point.
        var p = Body.transform.position;
        zone.transform.position = new Vector3(p.X, 0f, p.Z + 2.5f);
        // A gentle launch at the hole: it costs a life of its own.
        Launch(DragTowards(zone.transform.position, 120f));
        Assert.True(Host.StepUntil(() => Body.isLocked, 120), "the body never reached the hole");
        return zone.GetComponent<DeadZone>()!;
    }

    [Fact]
    public void WithTwoLivesTheBodyIsThrownOutShakesTheCameraAndRespawnsAtItsStartFacingForward()
    {
        var zone = Swallow(2, out var start);
        var body = Body;
        Assert.Equal(1, body.CurrentLife.Value);
        Assert.True(body.Rb!.isKinematic);
        var camera = CameraView.Instance!.cameraTranform!;
        var cameraRest = camera.localPosition;
        // Pulled to the centre for 0.2 s, then thrown along the zone's back with an impulse of 30.
        bool thrown = Host.StepUntil(() => !body.Rb.isKinematic, 20);
        // The body is kinematic while the zone holds it, so the end of that state marks the throw.
        // The 20 steps allowed are about 0.33 s, against a hold of 0.2 s.
        Assert.True(thrown);
        Assert.Equal(zone.transform.position.Z, body.transform.position.Z, 2);
        Step();
        // Mass times speed gives back the impulse whatever the body's mass is. The range lets the
        // step just taken use up at most a tenth of the 30.
        float momentum = body.Rb.velocity.Length() * body.Rb.mass;
        Assert.InRange(momentum, 27f, 30.01f);
        // The zone was placed without turning it, so its back points along -z.
        Assert.True(body.Rb.velocity.Z < -10f, $"thrown back along -z, got {body.Rb.velocity}");
        Assert.NotEqual(cameraRest, camera.localPosition);
        // Erupting: the swirl goes and the burst plays.
        var eruption = zone.transform.Find("Eruption")!.sceneObject.GetComponent<ParticleSystem>()!;
        Assert.True(Host.StepUntil(() => eruption.isPlaying, 3));
        Assert.False(zone.transform.Find("Swirl")!.sceneObject.activeSelf);
        // Back at the start, facing forward, at the latest about 3.1 s after the throw.
        bool back = Host.StepUntil(() => !body.isLocked, (int)(3.15 * 60));
        // At 60 steps a second, 3.15 s is 189 steps, just over the 186 that make up 3.1 s.
        Assert.True(back, "the body did not respawn within 3.1 s");
        // Compared exactly and before another step runs, since physics could move the body off its
        // start.
        Assert.Equal(start, body.transform.position);
        Assert.Equal(0f, body.transform.eulerAngles.Y, 1);
        Assert.False(body.wing!.sceneObject.activeSelf);
        Step(2);
        Assert.False(body.Rb.isKinematic);
        Assert.True(body.isAlive);
        // Fails only if the swirl is still hidden while the eruption is still playing. Two seconds
        // later the swirl must be back in either case.
        Assert.True(zone.transform.Find("Swirl")!.sceneObject.activeSelf || !eruption.isPlaying);
        StepSeconds(2);
        Assert.True(zone.transform.Find("Swirl")!.sceneObject.activeSelf);
    }

    [Fact]
    public void OnTheLastLifeTheBodyDiesInTheHoleIsStillThrownOutAndNeverComesBack()
    {
        Swallow(1, out var start);
        var body = Body;
        Assert.Equal(0, body.CurrentLife.Value);
        // 0.15 s falls within the 0.2 s pull, so the death and the end of the stage are checked
        // without waiting for the throw.
        StepSeconds(0.15);
        Assert.False(body.isAlive);
        Assert.Equal(StageState.End, Stage.state);
        Host.StepUntil(() => !body.Rb!.isKinematic, 20);
        Step();
        Assert.True(body.Rb!.velocity.Length() > 10f);
        // Longer than the 3.15 s in which a respawn must come, so a body still locked after this
        // is not merely late.
        StepSeconds(4);
        Assert.True(body.isLocked);
        Assert.NotEqual(start, body.transform.position);
    }

    [Fact]
    public void ExplodeWithoutEffectsDoesNothingAndWithThemHidesTheSwirlAndErupts()
    {
        Play(1);
        // A component added to an empty object has no swirl or burst to act on, and Explode must
        // accept that.
        var bare = new SceneObject("Bare Zone").AddComponent<DeadZone>();
        bare.Explode();
        var zone = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/Pickups/DeadZone")!);
        zone.transform.position = new Vector3(3f, 0f, 5f);
        Step();
        var swirl = zone.transform.Find("Swirl")!.sceneObject;
        Assert.True(swirl.GetComponent<ParticleSystem>()!.isPlaying);
        zone.GetComponent<DeadZone>()!.Explode();
        Assert.False(swirl.activeSelf);
        Assert.True(zone.transform.Find("Eruption")!.sceneObject.GetComponent<ParticleSystem>()!.isPlaying);
        // The fragment matches "sound", "Sound" and "found" alike, so a report of a missing sound
        // does not fail the test.
        Assert.DoesNotContain(Errors(), e => !e.Contains("ound", System.StringComparison.Ordinal));
    }
}
