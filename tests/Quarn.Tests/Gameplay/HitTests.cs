/*
 * Checks how the damage of a hit grows with impact speed, doubles with the wing and ends an enemy,
 * and what burst the hit leaves. Each test starts stage 1 with Play. The exact speeds then go
 * through Strike, which sends the body at a DamageRecorder in empty space, while the launch tests
 * pull at real EnemyNormal objects with Launch and DragTowards.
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
        /// <summary>
        /// A list rather than a sum, so a hit worth 0 still counts as an entry and a second hit
        /// would show up in the comparison.
        /// </summary>
        public readonly List<float> Dealt = new();

        public void TakeDamage(float damage) => Dealt.Add(damage);
    }

    /// <summary>Floats the body and a recorder in the air off the board and lets them meet at <paramref name="speed"/>.</summary>
    private DamageRecorder Strike(float speed)
    {
        var body = Body;
        var target = new SceneObject("Target") { tag = "Enemy" };
        // Centres lie 1.02 apart along Z, with the target's radius taking 0.5 of that. The gap has
        // to stay this small: at speed 0.1 the body covers only about 0.05 in the thirty frames
        // Strike waits at sixty a second.
        target.transform.position = new Vector3(30f, 5f, 1.02f);
        var rb = target.AddComponent<RigidBody>();
        rb.useGravity = false;
        target.AddComponent<SphereCollider>().radius = 0.5f;
        var recorder = target.AddComponent<DamageRecorder>();
        body.Rb!.useGravity = false;
        body.transform.position = new Vector3(30f, 5f, 0f);
        Step();
        body.Rb.velocity = new Vector3(0f, 0f, speed);
        Host.StepUntil(() => recorder.Dealt.Count > 0, 30);
        return recorder;
    }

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
        Assert.Equal(new[] { damage }, recorder.Dealt);
        Assert.Equal(damage >= 1f ? before + 1 : before, Bursts());
    }

    /// <summary>
    /// The 0.2 row shows that doubling comes before fractions are dropped: the same speed deals 0
    /// without the wing, and doubling that 0 could not give the 1 expected here.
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
    /// A full hit is worth 4, or 8 with the wing, so the 4 left without it puts the enemy's
    /// starting health at 8.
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
        // Stops at the first loss of health, so a later bounce into the same enemy cannot add to
        // the result.
        Assert.True(Host.StepUntil(() => enemy.IsDead || enemy.Health < enemy.MaxHealth, 120), "the launch never reached the enemy");
        Assert.Equal(healthLeft, enemy.Health);
        Assert.Equal(winged, enemy.IsDead);
    }

    [Fact]
    public void TheBurstAppearsAtTheContactAndRemovesItselfOnceItHasPlayed()
    {
        Play(1);
        Strike(5f);
        var burst = Host.Find<ParticleAutoDestruct>()!;
        var at = burst.transform.position;
        Assert.Equal(30f, at.X, 1);
        Assert.InRange(at.Z, 0.3f, 0.8f);
        Assert.True(burst.GetComponent<ParticleSystem>()!.particleCount > 0);
        Host.StepSeconds(1.5);
        Assert.Empty(Host.FindAll<ParticleAutoDestruct>());
    }

    /// <summary>
    /// CreateHitParticle does not place the burst, so its caller has to move it to the contact.
    /// </summary>
    [Fact]
    public void AFreshBurstStandsWhereItsTemplateStandsUntilItIsMoved()
    {
        Play(1);
        var template = Resources.Load<SceneObject>("Prefabs/Game/HitParticle")!;
        var burst = StageMaster.Instance!.CreateHitParticle();
        Assert.Equal(template.transform.position, burst.transform.position);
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
        Step(2);
        Assert.False(enemy.Exists());
        Assert.Equal(2, Project.PlayerDataManagerReference.GetInstance().data.currentStage);
    }
}
