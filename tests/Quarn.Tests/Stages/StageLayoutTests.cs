using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Quarn.Tests.Gameplay;
using Xunit;

namespace Quarn.Tests.Stages;

/// <summary>
/// What the layouts promise a player: an opening between two solid pieces is either plainly wide enough for the
/// body or shut, a launch into a stage with warp holes always comes to rest, and the wing stage teaches the wing.
/// </summary>
public class StageLayoutTests : StageTest
{
    /// <summary>The body is 1 unit across: anything narrower than this reads as a way through but is not one.</summary>
    private const float ClearlyPassable = 1.5f;

    private static int CatalogueSize()
    {
        using var game = new GameTest();
        return Resources.Load<SceneObject>("Prefabs/Game/StageMaster")!.GetComponent<StageMaster>()!.stages.Count;
    }

    public static IEnumerable<object[]> AllStages() => Enumerable.Range(1, CatalogueSize()).Select(s => new object[] { s });

    public static IEnumerable<object[]> WarpStages()
    {
        using var game = new GameTest();
        var master = Resources.Load<SceneObject>("Prefabs/Game/StageMaster")!.GetComponent<StageMaster>()!;
        for (int i = 0; i < master.stages.Count; i++)
        {
            if (master.stages[i].GetComponentsInChildren<WarpHole>(true).Length > 0)
            {
                for (int k = 0; k < 36; k++)
                {
                    yield return new object[] { i + 1, k * 10f, 320f };
                    yield return new object[] { i + 1, k * 10f, 200f };
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllStages))]
    public void EveryOpeningBetweenSolidPiecesIsPlainlyOpenOrShut(int stage)
    {
        var view = Play(stage);
        Step();
        // Fixed pieces at the body's height: walls, barriers, posts (not the ground, nor anything that moves).
        var pieces = view.CurrentStage!.GetComponentsInChildren<BoxCollider>()
            .Where(c => !c.isTrigger && c.attachedRigidBody == null
                && c.GetComponentInParent<Quarn.Core.Rotator>() == null && c.GetComponent<FloatingObject>() == null)
            .Select(c => (c.name, c.bounds.min, c.bounds.max))
            .Where(b => b.max.Y > 0.2f && b.min.Y < 0.8f)
            .ToList();
        Assert.True(pieces.Count >= 4, $"stage {stage}: only {pieces.Count} solid pieces found");
        for (int i = 0; i < pieces.Count; i++)
        {
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var (a, amin, amax) = pieces[i];
                var (b, bmin, bmax) = pieces[j];
                float dx = MathF.Max(0f, MathF.Max(amin.X - bmax.X, bmin.X - amax.X));
                float dz = MathF.Max(0f, MathF.Max(amin.Z - bmax.Z, bmin.Z - amax.Z));
                float gap = MathF.Sqrt(dx * dx + dz * dz);
                Assert.True(gap < 0.02f || gap >= ClearlyPassable,
                    $"stage {stage}: \"{a}\" and \"{b}\" leave a gap of {gap:0.##}, neither shut nor wide enough for the body");
            }
        }
    }

    [Theory]
    [MemberData(nameof(WarpStages))]
    [Trait("Category", "Soak")]
    public void ALaunchFromTheStartInAnyDirectionComesToRestInAStageWithWarpHoles(int stage, float degrees, float pixels)
    {
        Play(stage);
        float angle = degrees * MathF.PI / 180f;
        Launch(-new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * pixels);
        Step(10);
        // Far longer than any honest flight: a body passed between the holes for ever never rests.
        bool rested = Host.StepUntil(() => !Body.IsMoving() && !Body.isLocked, 20 * 60);
        Assert.True(rested, $"stage {stage}: a launch at {degrees} degrees and {pixels} pixels was still moving after 20 s, at {Body.transform.position}");
    }

    [Fact]
    public void TheWingStageTeachesTheWingAStraightShotTakesItAndDownsTheToughEnemyInOneHit()
    {
        var view = Play(7);
        var tough = view.CurrentStage!.GetComponentsInChildren<EnemyNormal>()
            .OrderBy(e => MathF.Abs(e.transform.position.X) + e.transform.position.Z)
            .First();
        Assert.True(tough.MaxHealth > Body.DAMAGE, "the enemy straight ahead should take more than one plain hit");
        Launch(new Vector2(0f, -320f));
        Assert.True(Host.StepUntil(() => tough.IsDead || tough.Health < tough.MaxHealth, 180), "the straight shot never reached the enemy");
        Assert.True(tough.IsDead, $"one winged hit left the tough enemy at {tough.Health}");
        Assert.True(Body.wing!.IsOut);
    }
}
