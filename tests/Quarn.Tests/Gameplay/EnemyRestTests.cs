/*
 * Checks what wakes a resting enemy and what keeps its health bar in place meanwhile. Each test
 * starts from RestingTough, which plays stage 4 until an enemy has suspended its updates, then
 * disturbs it in one way: a hit, a moved transform, a moved camera or a disabled HUD. BarPlace
 * works out from the camera and the enemy's position where the bar belongs, and the tests compare
 * the real bar with it after stepping frames.
 */
using System.Linq;
using System.Numerics;
using Kiln.Physics;
using Kiln.UI;
using Project.Game.Stage.View;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>
/// An enemy at rest leaves the update phases (it, its hit feel and its bar's slider) and must still be a full enemy:
/// struck, moved or seen through a moved camera, it behaves as one that never stopped.
/// </summary>
public class EnemyRestTests : StageTest
{
    private EnemyNormal RestingTough()
    {
        Play(4);
        // First throws if the stage has no enemy with exactly 8 health. The hit test relies on
        // that number: 8 - 3 = 5, then 5 - 3 = 2, so the enemy outlives both hits that count.
        var enemy = Host.FindAll<EnemyNormal>().First(e => e.MaxHealth == 8f);
        Assert.True(Host.StepUntil(() => enemy.updatesSuspended, 300), "a still enemy goes to rest");
        Assert.True(enemy.GetComponent<RigidBody>()!.IsSleeping());
        Assert.True(enemy.GetComponent<EnemyFeel>()!.updatesSuspended, "its hit feel rests too");
        Assert.True(enemy.healthBar!.GetComponent<Slider>()!.updatesSuspended, "and its bar's slider");
        return enemy;
    }

    /// <summary>
    /// Projects a point 1.5 units along Z from the enemy to the screen, then into the HUD's own
    /// rectangle. Results are compared without tolerance, so the offset must match the one the game
    /// uses.
    /// </summary>
    private static Vector2 BarPlace(EnemyNormal enemy)
    {
        var cam = CameraView.Instance!.GetCamera()!;
        var screen = cam.WorldToScreenPoint(enemy.transform.position + new Vector3(0f, 0f, 1.5f));
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)InGameUI.Instance!.transform, new Vector2(screen.X, screen.Y), cam, out var local);
        return local;
    }

    [Fact]
    public void AHitOnARestingEnemyCountsAndItsCoolDownRunsAgain()
    {
        var enemy = RestingTough();
        var feel = enemy.GetComponent<EnemyFeel>()!;
        // Straight at the enemy, its body still asleep: nothing moved it.
        enemy.TakeDamage(3f);
        Assert.Equal(5f, enemy.Health);
        Assert.Equal(5f / 8f, enemy.healthBar!.Value, 3);
        // No frame has been stepped yet, so the hit itself must wake the enemy.
        Assert.False(enemy.updatesSuspended);
        Step();
        Assert.True(feel.IsFlashing && feel.IsSquashing, "the hit shows");
        // This hit falls within the cool-down and leaves health at 5; the one 0.1 s later lands.
        // Were the cool-down still suspended, that one would be refused too.
        StepSeconds(0.05);
        enemy.TakeDamage(3f);
        Assert.Equal(5f, enemy.Health);
        StepSeconds(0.1);
        enemy.TakeDamage(3f);
        Assert.Equal(2f, enemy.Health);
        Assert.True(Host.StepUntil(() => enemy.updatesSuspended && feel.updatesSuspended, 120), "once the cool-down is over it rests again");
        Assert.False(feel.IsFlashing || feel.IsSquashing);
    }

    [Fact]
    public void ARestingEnemyMovedByAScriptTakesItsBarAlongInThatFrameAndTheBodyFollows()
    {
        var enemy = RestingTough();
        var rb = enemy.GetComponent<RigidBody>()!;
        var to = enemy.transform.position + new Vector3(1.2f, 0f, -0.8f);
        // Only the transform is set; a single step must wake the enemy, move its bar and carry the
        // body along.
        enemy.transform.position = to;
        Step();
        Assert.False(enemy.updatesSuspended);
        Assert.Equal(BarPlace(enemy), enemy.healthBar!.rect!.anchoredPosition);
        Assert.Equal(to.X, rb.worldCenterOfMass.X, 2);
        Assert.Equal(to.Z, rb.worldCenterOfMass.Z, 2);
        Assert.True(Host.StepUntil(() => enemy.updatesSuspended, 300), "it settles and rests again");
        Assert.Equal(BarPlace(enemy), enemy.healthBar!.rect!.anchoredPosition);
    }

    [Fact]
    public void TheHudPlacesTheBarsOfRestingEnemiesWhenTheCameraMoves()
    {
        var enemy = RestingTough();
        // ToList fixes the set before the camera moves; a lazy query would silently drop enemies
        // that woke.
        var others = Host.FindAll<EnemyNormal>().Where(e => e != enemy && e.updatesSuspended).ToList();
        var cam = CameraView.Instance!.GetCamera()!;
        var before = enemy.healthBar!.rect!.anchoredPosition;
        cam.transform.position += new Vector3(0.5f, 0f, 0.3f);
        Step();
        Assert.True(enemy.updatesSuspended, "the enemy itself did not have to wake for it");
        Assert.NotEqual(before, enemy.healthBar.rect.anchoredPosition);
        foreach (var e in others.Append(enemy))
        {
            Assert.Equal(BarPlace(e), e.healthBar!.rect!.anchoredPosition);
        }
    }

    [Fact]
    public void WithTheHudSwitchedOffRestingEnemiesPlaceTheirOwnBarsAgain()
    {
        var enemy = RestingTough();
        var hud = InGameUI.Instance!;
        hud.enabled = false;
        // Checked before any step: disabling the HUD must wake the enemy at once.
        Assert.False(enemy.updatesSuspended);
        Step(5);
        Assert.False(enemy.updatesSuspended, "no rest while nobody would place its bar");
        var cam = CameraView.Instance!.GetCamera()!;
        cam.transform.position += new Vector3(-0.4f, 0f, 0f);
        Step();
        Assert.Equal(BarPlace(enemy), enemy.healthBar!.rect!.anchoredPosition);
        hud.enabled = true;
        Assert.True(Host.StepUntil(() => enemy.updatesSuspended, 30));
    }
}
