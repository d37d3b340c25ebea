/*
 * Tries the pickup templates on the body in a played stage. Hearts and wings are laid where the
 * body rests and act by contact, so a step must run before their effect is read. Most warp tests
 * build a linked pair with MakePair and call Execute directly, which leaves aim and contact out;
 * the last one rolls the body through the pair that stage 9 contains. Play must come first in each
 * test, since the body belongs to the played stage.
 */
using System;
using System.Linq;
using System.Numerics;
using Kiln;
using Kiln.Audio;
using Quarn.Tests.Gameplay;
using Xunit;

namespace Quarn.Tests.Stages;

/// <summary>Hearts, wings and warp holes acting on the body, with the real pickup templates.</summary>
public class PickupTests : StageTest
{
    private const string Pickups = "Prefabs/Game/Pickups/";

    /// <summary>Puts a pickup template where the body rests, so its trigger takes the body on the next step.</summary>
    private SceneObject PlaceOnBody(string template)
    {
        var so = EngineObject.Instantiate(Resources.Load<SceneObject>(Pickups + template)!);
        var p = Body.transform.position;
        so.transform.position = new Vector3(p.X, 0f, p.Z);
        return so;
    }

    /// <summary>How often a named sound was asked for: played from the catalogue, or reported missing from it.</summary>
    private int SoundRequests(string key) =>
        Host.Log.Count(l => l.Contains($"Local sound {key} not found", StringComparison.Ordinal))
        + Host.FindAll<AudioSource>().Count(s => s.clip != null && s.clip.name == key && s.isPlaying);

    [Fact]
    public void AHeartAtTwoLivesGivesThreeShowsThreeHeartsAndIsGone()
    {
        Play(1);
        Body.CurrentLife.Value = 2;
        StepSeconds(0.3);
        var heart = PlaceOnBody("LifeUp");
        Step(2);
        Assert.Equal(3, Body.CurrentLife.Value);
        // The local variable still holds its reference after the pickup is gone, so the object
        // itself is asked whether it exists.
        Assert.False(heart.Exists());
        Assert.Null(Host.Find<LifeUp>());
        Assert.Equal(3, InGameUI.Instance!.Hearts.Count(h => h.sceneObject.activeSelf));
        // A source counts only while it is playing, so the sound is checked within a few steps of
        // the pickup.
        Assert.Equal(1, SoundRequests("Life"));
    }

    [Fact]
    public void AWingFromNoneShowsTheWingWithTwoLossesAndASecondAddsTwoMore()
    {
        Play(1);
        Assert.Equal(0, Body.wingCount);
        // The wing object is there from the start and is only switched on and off.
        Assert.False(Body.wing!.sceneObject.activeSelf);
        var first = PlaceOnBody("WingUp");
        Step(2);
        Assert.True(Body.wing.sceneObject.activeSelf);
        Assert.Equal(2, Body.wingCount);
        Assert.False(first.Exists());
        PlaceOnBody("WingUp");
        Step(2);
        // The second wing adds to the count instead of resetting it: 0, 2, 4.
        Assert.Equal(4, Body.wingCount);
        Assert.Equal(2, SoundRequests("Wing"));
    }

    [Fact]
    public void APickupBobsBetweenHalfAndOneAndAHalfAndSpinsFiftyDegreesASecond()
    {
        Play(1);
        var heart = EngineObject.Instantiate(Resources.Load<SceneObject>(Pickups + "LifeUp")!);
        heart.transform.position = new Vector3(3f, 0f, 5f);
        var inside = heart.GetComponent<LifeUp>()!.inside!;
        // Starting from the opposite extremes makes the first sample replace both values.
        float low = float.MaxValue, high = float.MinValue;
        Step();
        // Taken after the first step, so the turn measured below covers exactly the 180 steps of
        // the loop, 3 s in all.
        var q0 = inside.localRotation;
        for (int i = 0; i < 180; i++)
        {
            Step();
            float y = inside.localPosition.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
            Assert.Equal(0f, inside.localPosition.X);
        }
        Assert.InRange(low, 0.5f, 0.502f);
        Assert.InRange(high, 1.498f, 1.5f);
        // 180 frames at 50 degrees a second: 150 degrees about the local up axis.
        float turned = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(q0, inside.localRotation)), 0f, 1f)) * 2f * Mathf.Rad2Deg;
        // The dot product of two rotations is the cosine of half the angle between them. Its
        // absolute value is used because q and -q are the same rotation, and the clamp keeps
        // rounding from pushing Acos out of range. The result stays within 0 to 180 degrees, so a
        // turn of 200 would read as 160; the 150 expected here is not affected.
        Assert.Equal(150f, turned, 0);
    }

    private (WarpHole Entry, WarpHole Exit) MakePair(Vector3 entryAt, Vector3 exitAt, float exitYaw = 0f)
    {
        // The hole sits at the centre of its parent, so the parent alone decides where the hole
        // is, while the yaw is put on the hole itself.
        WarpHole Hole(string name, Vector3 at, float yaw)
        {
            var parent = new SceneObject(name);
            parent.transform.position = at;
            var hole = EngineObject.Instantiate(Resources.Load<SceneObject>(Pickups + "WarpHoleBlue")!, parent.transform);
            hole.transform.localPosition = Vector3.Zero;
            hole.transform.localRotation = Mathf.Euler(0f, yaw, 0f);
            return hole.AddComponent<WarpHole>();
        }
        var a = Hole("Warp A", entryAt, 0f);
        var b = Hole("Warp B", exitAt, exitYaw);
        // Linked only once both holes exist, and in both directions, so that either can serve as
        // the entry.
        a.connectedHole = b;
        b.connectedHole = a;
        return (a, b);
    }

    /// <summary>
    /// A speed of 2 is raised to the minimum of 5, and 12 is already above it and stays.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f)]
    [InlineData(12f, 12f)]
    public void AWarpThrowsTheBodyOutOfThePartnersParentAtFiveOrMoreKeepingItsHeight(float speedIn, float speedOut)
    {
        Play(1);
        var (entry, exit) = MakePair(Vector3.Zero, Vector3.Zero);
        // Moved after the pair was linked, which shows that the exit point is read when the warp
        // happens. The body takes x and z from it and keeps its own height of 0.8.
        exit.transform.parent!.position = new Vector3(3f, 0f, 4f);
        var body = Body;
        body.transform.position = new Vector3(-1f, 0.8f, -2f);
        body.Rb!.velocity = new Vector3(0f, 0f, speedIn);
        entry.Execute(body);
        Assert.Equal(speedOut, body.Rb.velocity.Length(), 3);
        Assert.Equal(new Vector3(3f, 0.8f, 4f), body.transform.position);
        Assert.False(body.Rb.isKinematic);
        Assert.Equal(1, SoundRequests("Warp"));
    }

    [Fact]
    public void WithBothHolesAtTheOriginTheBodyLeavesAgainstItsEntryVelocity()
    {
        Play(1);
        var (entry, _) = MakePair(Vector3.Zero, Vector3.Zero);
        var body = Body;
        // The length is exactly 5, the minimum speed, so the warp changes only the direction and
        // the components simply switch sign.
        body.Rb!.velocity = new Vector3(3f, 0f, 4f);
        entry.Execute(body);
        var v = body.Rb.velocity;
        Assert.Equal(-3f, v.X, 3);
        Assert.Equal(-4f, v.Z, 3);
        Assert.Equal(0f, v.Y, 3);
    }

    [Theory]
    [InlineData(-2.4f, -2.2f, 1f, 0f)]
    [InlineData(2.6f, -2.6f, 0.6f, 0.8f)]
    [InlineData(-2.8f, -1.8f, -0.8f, 0.6f)]
    public void AStagePairMirroredThroughTheCentreWithItsFarHoleTurnedKeepsTheBodysHeading(float x, float z, float dx, float dz)
    {
        Play(1);
        // An unturned partner sends the body back against its entry velocity. The half turn of the
        // far hole reverses that again, so the heading comes out as it went in.
        var (entry, exit) = MakePair(new Vector3(x, 0f, z), new Vector3(-x, 0f, -z), 180f);
        var body = Body;
        var heading = Vector3.Normalize(new Vector3(dx, 0f, dz));
        // 9 is above the minimum of 5, so the speed must come through unchanged too.
        body.Rb!.velocity = heading * 9f;
        entry.Execute(body);
        Assert.Equal(heading.X * 9f, body.Rb.velocity.X, 2);
        Assert.Equal(heading.Z * 9f, body.Rb.velocity.Z, 2);
        body.Rb.velocity = heading * 9f;
        // Both holes rest after a warp and ignore the body meanwhile. Without these steps the
        // return trip below would do nothing.
        Step(3);
        body.Rb.velocity = -heading * 9f;
        exit.Execute(body);
        Assert.Equal(-heading.X * 9f, body.Rb.velocity.X, 2);
        Assert.Equal(new Vector3(x, body.transform.position.Y, z), body.transform.position);
    }

    [Fact]
    public void TouchingTheEntryTwiceWithinTwoHundredthsOfASecondWarpsOnce()
    {
        Play(1);
        var (entry, exit) = MakePair(new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 3f));
        var body = Body;
        body.Rb!.velocity = new Vector3(0f, 0f, 6f);
        entry.Execute(body);
        // Kept now because the body is moved by hand before this position is checked.
        var after = body.transform.position;
        // The partner is resting as well: landing in it does not send the body back.
        exit.Execute(body);
        // One step is about 0.017 s, still within the 0.02 s rest, so the next touch must be
        // ignored.
        Step();
        body.transform.position = new Vector3(-2f, 0.5f, 0f);
        entry.Execute(body);
        // The body stays exactly where it was put by hand, and the ignored touch asks for no
        // second sound.
        Assert.Equal(new Vector3(-2f, 0.5f, 0f), body.transform.position);
        Assert.Equal(1, SoundRequests("Warp"));
        Assert.Equal(2f, after.X);
        // The second step makes about 0.033 s since the warp. The rest is over and the same touch
        // works again.
        Step();
        entry.Execute(body);
        Assert.Equal(2f, body.transform.position.X);
        Assert.Equal(3f, body.transform.position.Z);
        Assert.Equal(2, SoundRequests("Warp"));
    }

    [Fact]
    public void ABodyRolledIntoTheWarpStageComesOutBeyondTheBarrier()
    {
        // Stage 9: a barrier across most of the board; the blue pair carries the body past it.
        var stage = Play(9);
        var entry = stage.CurrentStage!.transform.Find("Warp A/Hole")!;
        Launch(DragTowards(entry.position, 200f));
        Host.StepUntil(() => Body.transform.position.Z > 1f, 240);
        // The wait above may simply run out after 240 steps, so the position is checked here and
        // the message tells where the body stopped.
        Assert.True(Body.transform.position.Z > 1f, $"the body stayed at {Body.transform.position}");
        // One warp sound proves that the body came through the hole and not round the barrier, and
        // that it was not sent back.
        Assert.Equal(1, SoundRequests("Warp"));
    }
}
