/*
 * Checks the damage a collision deals at given speeds, and the particle burst it leaves, from its
 * making to its reuse. The damage tests start a stage with Play and then call Strike, which needs
 * the running stage's body, or Launch at a real enemy. The burst tests mostly ask
 * StageMaster.Instance for bursts directly and let 1.5 seconds pass so that they play out and are
 * parked. SecondBurst runs a game of its own per call, so that two runs from the same start can be
 * compared.
 */
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>What a hit deals, by the speed at which the body meets an enemy, and the burst it leaves.</summary>
public class HitTests : StageTest
{
    /// <summary>Stands in for an enemy and keeps every damage it is dealt.</summary>
    private sealed class DamageRecorder : Component, IDamagable
    {
        public readonly List<float> Dealt = new();

        /// <summary>
        /// Calls with 0 damage are kept too: a hit at speed 0.2 must leave one entry of 0, not an
        /// empty list.
        /// </summary>
        public void TakeDamage(float damage) => Dealt.Add(damage);
    }

    /// <summary>Floats the body and a recorder in the air off the board and lets them meet at <paramref name="speed"/>.</summary>
    private DamageRecorder Strike(float speed)
    {
        var body = Body;
        var target = new SceneObject("Target") { tag = "Enemy" };
        // Only z separates the two, and gravity is off for both, so they stay level and the body's
        // speed along z is the speed of the hit.
        target.transform.position = new Vector3(30f, 5f, 1.02f);
        var rb = target.AddComponent<RigidBody>();
        rb.useGravity = false;
        target.AddComponent<SphereCollider>().radius = 0.5f;
        var recorder = target.AddComponent<DamageRecorder>();
        body.Rb!.useGravity = false;
        body.transform.position = new Vector3(30f, 5f, 0f);
        Step();
        body.Rb.velocity = new Vector3(0f, 0f, speed);
        // If they don't meet within 30 steps the recorder comes back empty, and a caller comparing
        // its list fails there.
        Host.StepUntil(() => recorder.Dealt.Count > 0, 30);
        return recorder;
    }

    /// <summary>
    /// Counts only bursts in play; a played-out burst is inactive and FindAll leaves it out.
    /// </summary>
    private int Bursts() => Host.FindAll<ParticleAutoDestruct>().Length;

    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(0.3f, 1f)]
    [InlineData(0.6f, 2f)]
    [InlineData(1.1f, 4f)]
    [InlineData(12f, 4f)]
    public void DamageGrowsWithTheSpeedOfTheHitUpToTheFullDamage(float speed, float damage)
    {
        Play(1);
        int before = Bursts();
        var recorder = Strike(speed);
        // Comparing the whole list also proves that the target was dealt damage exactly once.
        Assert.Equal(new[] { damage }, recorder.Dealt);
        Assert.Equal(damage >= 1f ? before + 1 : before, Bursts());
    }

    /// <summary>
    /// At speed 0.2 the wing gives 1 where a plain hit gives 0, so the doubling can't be a mere
    /// factor on the final damage.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.3f, 2f)]
    [InlineData(0.6f, 4f)]
    [InlineData(12f, 8f)]
    public void WithTheWingOutAHitDealsTwiceAsMuch(float speed, float damage)
    {
        Play(1);
        Body.EnableWing(true);
        var recorder = Strike(speed);
        Assert.Equal(new[] { damage }, recorder.Dealt);
    }

    /// <summary>
    /// A full hit deals 4, or 8 with the wing. The enemy keeps 4 after the plain hit, so it starts
    /// with 8 and the winged hit takes it all.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 4f)]
    public void AFullLaunchAtATougherEnemyTakesItDownInOneHitOnlyWithTheWing(bool winged, float healthLeft)
    {
        Play(1);
        var tough = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/Enemy/EnemyTough")!);
        tough.transform.position = new Vector3(-2.5f, 0.45f, -1.5f);
        var enemy = tough.GetComponent<EnemyNormal>()!;
        Step(3);
        if (winged)
        {
            Body.EnableWing(true);
        }
        Launch(DragTowards(tough.transform.position));
        // Waiting ends at the first loss of health, so the values checked next are those after a
        // single hit.
        Assert.True(Host.StepUntil(() => enemy.IsDead || enemy.Health < enemy.MaxHealth, 120), "the launch never reached the enemy");
        Assert.Equal(healthLeft, enemy.Health);
        Assert.Equal(winged, enemy.IsDead);
    }

    [Fact]
    public void AHitDealsItsDamageWhenTheBurstCannotBeMade()
    {
        // The burst is only an effect: a catalogue whose burst template did not load still lets hits hurt.
        Play(1);
        StageMaster.Instance!.hitParticleTemplate = null;
        var recorder = Strike(5f);
        Assert.Equal(new[] { 4f }, recorder.Dealt);
        // Without a template the call returns null instead of throwing, which is what lets the
        // strike above finish dealing its damage.
        Assert.Null(StageMaster.Instance.CreateHitParticle());
        Assert.Empty(Host.FindAll<ParticleAutoDestruct>());
    }

    [Fact]
    public void TheBurstAppearsAtTheContactAndRemovesItselfOnceItHasPlayed()
    {
        Play(1);
        Strike(5f);
        var burst = Host.Find<ParticleAutoDestruct>()!;
        var at = burst.transform.position;
        Assert.Equal(30f, at.X, 1);
        // The target's centre is at z 1.02 and its radius is 0.5, so its near side, where the body
        // touches it, is at about 0.52.
        Assert.InRange(at.Z, 0.3f, 0.8f);
        Assert.True(burst.GetComponent<ParticleSystem>()!.particleCount > 0);
        Host.StepSeconds(1.5);
        Assert.Empty(Host.FindAll<ParticleAutoDestruct>());
    }

    [Fact]
    public void AFreshBurstStandsWhereItsTemplateStandsUntilItIsMoved()
    {
        Play(1);
        var template = Resources.Load<SceneObject>("Prefabs/Game/HitParticle")!;
        var burst = StageMaster.Instance!.CreateHitParticle()!;
        Assert.Equal(template.transform.position, burst.transform.position);
    }

    [Fact]
    public void APlayedOutBurstWaitsOutOfSightAndTheNextHitPlaysItAgainLikeAFreshOne()
    {
        Play(1);
        var master = StageMaster.Instance!;
        var template = Resources.Load<SceneObject>("Prefabs/Game/HitParticle")!;
        var first = master.CreateHitParticle()!;
        // Moved off the template's place, so that the position check after reuse shows that it was
        // really put back.
        first.transform.position = new Vector3(3f, 1f, 2f);
        Step();
        Assert.True(first.particleCount > 0);
        Host.StepSeconds(1.5);
        // Played out: nothing of it is seen or found, and it is kept for the next hit.
        Assert.True(first.Exists());
        Assert.False(first.sceneObject.activeInHierarchy);
        Assert.Empty(Host.FindAll<ParticleAutoDestruct>());
        Assert.Equal(1, master.SpareHitParticles);

        var again = master.CreateHitParticle()!;
        Assert.Same(first, again);
        Assert.Equal(0, master.SpareHitParticles);
        Assert.True(again.sceneObject.activeInHierarchy);
        Assert.Equal(template.transform.position, again.transform.position);
        Assert.Equal(template.transform.rotation, again.transform.rotation);
        Assert.True(again.isPlaying);
        // The old particles are cleared on reuse, and the new 40 come only with the next step, as
        // the checks around this step show.
        Assert.Equal(0, again.particleCount);
        Step();
        Assert.Equal(40, again.particleCount);
        Host.StepSeconds(1.5);
        Assert.Equal(1, master.SpareHitParticles);
        Assert.Empty(Host.FindAll<ParticleAutoDestruct>());
    }

    /// <summary>
    /// The particles of a burst played again and the shared generator after it, against the same hit with a fresh
    /// copy: the parked burst is destroyed in the second run (as a scene change would), so the catalogue makes one.
    /// </summary>
    private (Vector3 firstParticle, uint sharedAfter, bool sameObject) SecondBurst(bool destroyParked)
    {
        using var game = new StageTest();
        game.Play(1);
        var master = StageMaster.Instance!;
        var first = master.CreateHitParticle()!;
        game.Host.StepSeconds(1.5);
        if (destroyParked)
        {
            // The parked burst is destroyed behind the catalogue's back, so the next call must
            // pass over it and build a new copy.
            EngineObject.DestroyImmediate(first.sceneObject);
        }
        var second = master.CreateHitParticle()!;
        second.transform.position = new Vector3(1f, 2f, 3f);
        game.Step();
        Assert.True(second.Exists());
        Assert.True(second.sceneObject.activeInHierarchy);
        // Drawing the next number shows how far the shared generator has moved: if one run had
        // drawn more numbers than the other, the results would be expected to differ.
        return (second.Particles[0].position, GameRandom.Shared.NextUInt(), ReferenceEquals(first, second));
    }

    [Fact]
    public void ABurstPlayedAgainDrawsFromTheSharedGeneratorExactlyAsAFreshCopyAndADestroyedOneIsNeverHandedOut()
    {
        var reused = SecondBurst(destroyParked: false);
        var fresh = SecondBurst(destroyParked: true);
        // These two checks prove that one run reused the burst and the other did not; without them
        // the equalities below could compare two runs of the same kind.
        Assert.True(reused.sameObject);
        Assert.False(fresh.sameObject);
        Assert.Equal(fresh.firstParticle, reused.firstParticle);
        Assert.Equal(fresh.sharedAfter, reused.sharedAfter);
    }

    [Fact]
    public void AFullLaunchStraightAtTheFirstStageEnemyKillsItWithOneHitAndWinsTheStage()
    {
        Play(1);
        var enemy = Host.Find<EnemyNormal>()!;
        Launch(DragTowards(enemy.transform.position));
        Host.StepUntil(() => enemy.IsDead, 120);
        Assert.True(enemy.IsDead);
        Assert.Equal(0f, enemy.Health);
        // Two more steps pass before the last checks: by then the dead enemy's object is gone and
        // the current stage has gone from 1 to 2.
        Step(2);
        Assert.False(enemy.Exists());
        Assert.Equal(2, Project.PlayerDataManagerReference.GetInstance().data.currentStage);
    }
}
