using System;
using Kiln;
using Kiln.Physics;
using Project;
using Project.Game.Stage.View;
using Project.Screen.Win.View;
using Quarn.Core;
using Quarn.Dev;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>
/// A kind of enemy the game never had, added the way a developer adds one: its class (here), its template and a
/// stage in the catalogue that uses it. Nothing else knows of it, yet the stage counts it, the HUD carries its bar,
/// the stage checker wins the stage and the built-in player aims at it.
/// </summary>
public sealed class NewEnemyKindTests : StageTest
{
    private const string Board = """
        { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [9, 1, 15] } ] },
        { "name": "Wall Left", "position": [-4.25, 0.5, 0], "scale": [0.5, 1, 15], "components": [ { "type": "BoxCollider" } ] },
        { "name": "Wall Right", "position": [4.25, 0.5, 0], "scale": [0.5, 1, 15], "components": [ { "type": "BoxCollider" } ] },
        { "name": "Wall Far", "position": [0, 0.5, 7.25], "scale": [8, 1, 0.5], "components": [ { "type": "BoxCollider" } ] },
        { "name": "Wall Near", "position": [0, 0.5, -7.25], "scale": [8, 1, 0.5], "components": [ { "type": "BoxCollider" } ] }
        """;

    private readonly ContentCopy content;

    public NewEnemyKindTests()
        : this(new ContentCopy())
    {
    }

    private NewEnemyKindTests(ContentCopy copy)
        : base(Prepare(copy))
    {
        content = copy;
    }

    private static string Prepare(ContentCopy copy)
    {
        // The kind's template ...
        copy.Write("Prefabs/Game/Enemy/Shell", """
            { "name": "Shell", "tag": "Enemy", "layer": "Enemy", "position": [0, 0.45, 0],
              "components": [
                { "type": "RigidBody", "mass": 2, "drag": 0.8, "angularDrag": 2.5 },
                { "type": "SphereCollider", "radius": 0.5 },
                { "type": "ShellEnemy", "blows": 2 } ],
              "children": [ { "name": "Look", "components": [ { "type": "MeshRenderer", "mesh": "Sphere", "sharedMaterial": { "color": "#40A0A0" } } ] } ] }
            """);
        // ... a stage that uses it beside a plain enemy, and the catalogue naming that stage.
        copy.Write("Prefabs/Game/Stages/FixtureShell", $$"""
            { "name": "FixtureShell",
              "components": [ { "type": "StageData", "CameraDistance": 0, "playerPos": [0, 0.5, -5] } ],
              "children": [ {{Board}},
                { "$template": "Prefabs/Game/Enemy/Shell", "name": "Shell 1", "position": [0, 0.5, 2] },
                { "$template": "Prefabs/Game/Enemy/Enemy", "name": "Enemy 1", "position": [1.5, 0.45, 4] } ] }
            """);
        copy.Write("Prefabs/Game/StageMaster", """
            { "name": "StageMaster", "components": [ { "type": "StageMaster",
              "stages": [ { "$template": "Prefabs/Game/Stages/FixtureShell" } ],
              "hitParticleTemplate": { "$template": "Prefabs/Game/HitParticle" } } ] }
            """);
        return copy.Root;
    }

    public override void Dispose()
    {
        base.Dispose();
        content.Dispose();
    }

    [Fact]
    public void TheStageCountsTheNewKindAndTheHudCarriesItsBar()
    {
        var stage = Play(1);
        Step(2);
        var shell = Host.Find<ShellEnemy>()!;
        Assert.Equal(2, stage.RemainingEnemies);
        Assert.True(shell.Bar.Exists(), "the HUD made no bar for the new kind");
        Assert.Same(stage.HUD!.transform, shell.Bar!.transform.parent);
        shell.TakeDamage(4f);
        Assert.Equal(0.5f, shell.Bar.Value, 3);
        StepSeconds(0.5);
        shell.TakeDamage(0.5f);
        Assert.True(shell.IsDead);
        Step(2);
        Assert.Equal(1, stage.RemainingEnemies);
        Assert.False(shell.Exists());
    }

    [Fact]
    public void TheStageCheckerWinsTheStageWithTheNewKind()
    {
        var verdict = new StageChecker(content.Root).Check(0);
        Assert.True(verdict.Ok, verdict.ToString());
        Assert.Equal(2, verdict.Enemies);
    }

    [Fact]
    public void TheBuiltInPlayerWinsTheStageWithTheNewKind()
    {
        Play(1);
        var player = new Autoplayer(7);
        bool won = Host.StepUntil(() =>
        {
            player.BeforeFrame(Host.Engine);
            return Host.Find<WinScreenView>() != null;
        }, 6000);
        Assert.True(won, "the built-in player never won the stage");
        Assert.Equal(2, PlayerDataManagerReference.GetInstance().data.currentStage);
        Assert.Empty(Host.Errors());
    }
}

/// <summary>
/// A shelled enemy: every blow cracks its shell once, however hard (a graze counts as much as a full strike), with a
/// short pause between cracks; it dies when its shell has no blows left.
/// </summary>
public sealed class ShellEnemy : Behaviour, IEnemy
{
    public int blows = 2;
    public float coolDown = 0.2f;

    private int left;
    private float wait;
    private bool dead;
    private HealthBar? bar;
    private InGameUI? hud;

    // Each copy has its own: a death is told only to those who count this one.
    [RuntimeOnly] private SimpleSubject died = new();

    public SimpleSubject OnDie => died;

    public float Health => left;

    public float MaxHealth => blows;

    public bool IsDead => dead;

    public HealthBar? Bar => bar;

    public override void Start()
    {
        left = blows;
        hud = StageView.Of(this)?.HUD;
        if (hud != null)
        {
            bar = hud.CreateHealthBar();
            bar.SetHealth(1f);
        }
    }

    public override void Update()
    {
        wait -= Time.DeltaTime;
        if (!dead && hud.Exists())
        {
            hud!.UpdateHealthBar(this);
        }
    }

    public void TakeDamage(float damage)
    {
        if (dead || !(damage > 0f) || wait > 0f)
        {
            return;
        }
        wait = coolDown;
        left--;
        bar?.SetHealth(left / (float)Math.Max(1, blows));
        if (left <= 0)
        {
            Die();
        }
    }

    public void Die()
    {
        if (dead)
        {
            return;
        }
        OnDie.OnNext();
        dead = true;
        var col = GetComponent<Collider>();
        if (col != null)
        {
            col.enabled = false;
        }
        if (bar.Exists())
        {
            Destroy(bar!.sceneObject);
        }
        Destroy(sceneObject);
    }
}
