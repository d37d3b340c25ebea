/*
 * Plays a stage frame by frame and checks how enemies take hits, die, tip, sleep and wake, and how
 * the HUD's health bars and row of hearts keep up with them. The tests act directly on live
 * objects, through TakeDamage, SetLife or a moved transform, then step the host, because much of
 * the outcome only shows in a later frame. Play has to come first, since it brings in the enemies
 * and the HUD that the tests look up. Expected bar positions are worked out separately from the
 * camera, by BarPlace or the same steps inline, and Drawn tells what the UI really puts on screen.
 */
using System.Linq;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>Enemy health, cool-down, death and self-righting, and the HUD's bars and hearts.</summary>
public class EnemyAndHudTests : StageTest
{
    /// <summary>
    /// Picks the enemy by its exact maximum health of 8, which the fractions below rely on; First
    /// throws if the stage has no such enemy, so the callers play stage 4 before asking.
    /// </summary>
    private EnemyNormal Tough() => Host.FindAll<EnemyNormal>().First(e => e.MaxHealth == 8f);

    [Fact]
    public void HitsCountOnlyAfterTheCoolDownAndTheDeathComesOnceAndRemovesTheEnemyOneFrameLater()
    {
        Play(4);
        var enemy = Tough();
        int deaths = 0;
        using var sub = enemy.OnDie.Subscribe(() => deaths++);
        var bar = enemy.healthBar!;
        Assert.Equal(1f, bar.Value);
        // Health goes from 8 to 5, and the bar shows the fraction in the same frame, without a
        // step.
        enemy.TakeDamage(3f);
        Assert.Equal(5f / 8f, bar.Value, 3);
        Host.StepSeconds(0.05);
        // Only 0.05 s after the last hit, so this one is dropped and health stays at 5.
        enemy.TakeDamage(3f);
        Assert.Equal(5f, enemy.Health);
        Host.StepSeconds(0.1);
        // By now 0.15 s have passed since the hit that counted. Zero and negative damage neither
        // change health nor start a new cool-down, as the hit of 3 right after them still lands
        // and leaves 2.
        enemy.TakeDamage(0f);
        enemy.TakeDamage(-1f);
        Assert.Equal(5f, enemy.Health);
        enemy.TakeDamage(3f);
        Assert.Equal(2f / 8f, bar.Value, 3);
        Host.StepSeconds(0.15);
        // Takes health from 2 to -1: it is not clamped at zero, and the later check for -1 shows
        // that a hit on a dead enemy changes nothing, not even the number.
        enemy.TakeDamage(3f);
        Assert.Equal(1, deaths);
        Assert.True(enemy.IsDead);
        // The enemy leaves the physics at once, though the object itself lasts until the next
        // frame.
        Assert.True(enemy.GetComponent<RigidBody>()!.isKinematic);
        Assert.False(enemy.GetComponent<Collider>()!.enabled);
        Assert.True(enemy.Exists(), "still there in the frame of its death");
        enemy.TakeDamage(3f);
        Assert.Equal(1, deaths);
        Assert.Equal(-1f, enemy.Health);
        Step();
        Assert.False(enemy.Exists());
        Assert.False(bar.Exists());
    }

    /// <summary>
    /// The same damage of 4 is used before and after the steps, so only the enemy's age can explain
    /// why the first hit does nothing and the second kills.
    /// </summary>
    [Fact]
    public void AHitInTheFrameAnEnemyIsCreatedIsIgnored()
    {
        Play(1);
        var enemy = EngineObject.Instantiate(Resources.Load<EnemyNormal>("Prefabs/Game/Enemy/Enemy")!);
        enemy.TakeDamage(4f);
        Assert.False(enemy.IsDead);
        Step(2);
        enemy.TakeDamage(4f);
        Assert.True(enemy.IsDead);
    }

    [Fact]
    public void AKnockedEnemyTipsAndRightsItself()
    {
        Play(4);
        var enemy = Tough();
        var rb = enemy.GetComponent<RigidBody>()!;
        // Pushing at a point one unit up the enemy's own axis, not at its centre, turns it as well
        // as shoving it.
        rb.AddForceAtPosition(new Vector3(6f, 0f, 0f), enemy.transform.TransformPoint(new Vector3(0f, 1f, 0f)), ForceMode.Impulse);
        // The dot product of the two up vectors is the cosine of the tilt: 1 is upright, and 0.9
        // is about 26 degrees. The minimum over all 60 frames is kept because the enemy may
        // already be righting itself when the loop ends.
        float lowest = 1f;
        for (int i = 0; i < 60; i++)
        {
            Step();
            lowest = System.MathF.Min(lowest, Vector3.Dot(enemy.transform.up, Vector3.UnitY));
        }
        Assert.True(lowest < 0.9f, $"it tipped (up {lowest})");
        Host.StepSeconds(4);
        Assert.True(Vector3.Dot(enemy.transform.up, Vector3.UnitY) > 0.99f);
        Assert.InRange(enemy.transform.position.Y, 0.4f, 0.5f);
    }

    [Fact]
    public void AnEnemyAtRestSleepsAndALaunchedBodyStillHitsItWakesItAndItStandsUpAgain()
    {
        Play(4);
        var enemy = Tough();
        var rb = enemy.GetComponent<RigidBody>()!;
        Assert.True(Host.StepUntil(rb.IsSleeping, 180), "an enemy standing still falls asleep");
        // Taken only once the enemy sleeps, so the distance measured later comes from the hit and
        // not from settling.
        var rest = enemy.transform.position;

        Launch(DragTowards(rest));
        Assert.True(Host.StepUntil(() => enemy.Health < enemy.MaxHealth, 240), "the body hits the sleeping enemy");
        Assert.False(rb.IsSleeping());
        Step(20);
        Assert.True((enemy.transform.position - rest).Length() > 0.05f, "the hit moved it");

        // Sleep is awaited before the upright check, which is much stricter than in the tipping
        // test: 0.9999 allows less than one degree of tilt.
        Assert.True(Host.StepUntil(rb.IsSleeping, 600), "it comes to rest and sleeps again");
        Assert.True(Vector3.Dot(enemy.transform.up, Vector3.UnitY) > 0.9999f, "upright");
        Assert.InRange(enemy.transform.position.Y, 0.4f, 0.5f);
        // Its bar came along and stays over it.
        Assert.Equal(BarPlace(enemy, Project.Game.Stage.View.CameraView.Instance!.GetCamera()!), enemy.healthBar!.rect!.anchoredPosition);
    }

    /// <summary>
    /// The enemy is asleep and does not move, so a bar updated only on its enemy's movement would
    /// stay behind here.
    /// </summary>
    [Fact]
    public void TheBarsOfRestingEnemiesFollowTheCameraWhenItMoves()
    {
        Play(4);
        var enemy = Tough();
        Assert.True(Host.StepUntil(enemy.GetComponent<RigidBody>()!.IsSleeping, 180));
        var bar = enemy.healthBar!.rect!;
        var before = bar.anchoredPosition;
        var cam = Project.Game.Stage.View.CameraView.Instance!.GetCamera()!;
        cam.transform.position += new Vector3(1f, 0f, 0f);
        Step();
        Assert.Equal(BarPlace(enemy, cam), bar.anchoredPosition);
        // Guards against a match that holds only because nothing moved.
        Assert.True(before.X - bar.anchoredPosition.X > 10f, "the bar moved left as the camera moved right");
    }

    /// <summary>Where the bar of <paramref name="enemy"/> belongs in the HUD canvas: over its anchor point as <paramref name="cam"/> sees it.</summary>
    private static Vector2 BarPlace(EnemyNormal enemy, Camera cam)
    {
        // The anchor lies 1.5 units along world z from the enemy's position, so a tilted enemy
        // does not swing its bar around.
        var screen = cam.WorldToScreenPoint(enemy.transform.position + new Vector3(0f, 0f, 1.5f));
        Kiln.UI.RectTransformUtility.ScreenPointToLocalPointInRectangle((Kiln.UI.RectTransform)InGameUI.Instance!.transform, new Vector2(screen.X, screen.Y), cam, out var local);
        return local;
    }

    [Fact]
    public void TheHealthBarFloatsOverItsEnemyOnTheScreen()
    {
        Play(1);
        Step();
        var enemy = Host.Find<EnemyNormal>()!;
        var cam = Project.Game.Stage.View.CameraView.Instance!.GetCamera()!;
        var screen = cam.WorldToScreenPoint(enemy.transform.position + new Vector3(0f, 0f, 1.5f));
        var hud = InGameUI.Instance!;
        var bar = enemy.healthBar!.rect!;
        // Both in the HUD canvas: its local point of the anchor's screen point.
        Kiln.UI.RectTransformUtility.ScreenPointToLocalPointInRectangle((Kiln.UI.RectTransform)hud.transform, new Vector2(screen.X, screen.Y), cam, out var local);
        Assert.Equal(local.X, bar.anchoredPosition.X, 1);
        Assert.Equal(local.Y, bar.anchoredPosition.Y, 1);
        Assert.InRange(screen.X, 0f, Host.ScreenWidth);
        Assert.InRange(screen.Y, 0f, Host.ScreenHeight);
    }

    /// <summary>
    /// Lowering the count hides hearts from the end and raising it again within the row reuses the
    /// same objects; going past the row's length, from 3 to 5, replaces them all, and the old ones
    /// are gone after a step. Negative counts are accepted and show no hearts.
    /// </summary>
    [Fact]
    public void TheHeartsRowOnlyGrowsAndHidesHeartsFromTheEnd()
    {
        Play(1);
        var hud = InGameUI.Instance!;
        hud.SetLife(-2);
        hud.ClearList();
        hud.SetLife(3);
        var three = hud.Hearts.ToArray();
        Assert.Equal(3, three.Length);
        Assert.All(three, h => Assert.True(h.sceneObject.activeSelf));
        hud.SetLife(1);
        Assert.Equal(new[] { true, false, false }, hud.Hearts.Select(h => h.sceneObject.activeSelf));
        hud.SetLife(2);
        Assert.Equal(three, hud.Hearts.ToArray());
        Assert.Equal(new[] { true, true, false }, hud.Hearts.Select(h => h.sceneObject.activeSelf));
        hud.SetLife(5);
        Step();
        Assert.Equal(5, hud.Hearts.Count);
        Assert.All(three, h => Assert.False(h.Exists()));
        hud.SetLife(-1);
        Assert.All(hud.Hearts, h => Assert.False(h.sceneObject.activeSelf));
    }

    [Fact]
    public void TheLivesStayHiddenUntilTheFirstDragAndFollowTheBody()
    {
        Play(1);
        var hud = InGameUI.Instance!;
        var root = hud.Hearts[0].transform.parent!.sceneObject;
        Step(30);
        Assert.False(root.activeSelf);
        int plays = 0;
        // Subscribed after the idle frames, so the count covers only what Aim causes. One drag
        // raises OnPlay repeatedly, so its subscribers must cope with being called again.
        using var sub = Stage.OnPlay.Subscribe(() => plays++);
        Aim(new Vector2(100f, -300f));
        Assert.True(root.activeSelf);
        Assert.Equal(7, plays);
        Release();
        // Letting go launches the body and costs one of its five lives, which hides the last
        // heart.
        Assert.Equal(new[] { true, true, true, true, false }, hud.Hearts.Select(h => h.sceneObject.activeSelf));
    }

    [Fact]
    public void ANewerHudReplacesTheOlderAtOnce()
    {
        Play(1);
        var old = InGameUI.Instance!;
        var fresh = EngineObject.Instantiate(Resources.Load<InGameUI>("Prefabs/Game/HUD")!);
        // No step comes before these checks: the new HUD takes over Instance and the old one is
        // gone within the same frame.
        Assert.Same(fresh, InGameUI.Instance);
        Assert.False(old.Exists());
    }

    /// <summary>The graphics the UI draws this frame, over every canvas.</summary>
    private static Kiln.UI.Graphic[] Drawn() => Kiln.UI.UIModule.Get().Canvases.SelectMany(c => c.DrawList).ToArray();

    /// <summary>
    /// The two cases lead out of view by different routes, a moving camera over a resting enemy and
    /// a moving enemy under a still camera; the text only selects the branch.
    /// </summary>
    [Theory]
    [InlineData("the camera looks away")]
    [InlineData("the enemy is moved away")]
    public void ABarOutOfViewIsNeitherLaidOutNorDrawnAndIsRightOnTheFirstFrameBack(string how)
    {
        Play(4);
        var enemy = Tough();
        var rb = enemy.GetComponent<RigidBody>()!;
        Assert.True(Host.StepUntil(rb.IsSleeping, 180));
        var bar = enemy.healthBar!;
        var graphics = bar.GetComponentsInChildren<Kiln.UI.Graphic>();
        // A fixed count keeps the checks over all graphics from passing on an empty array.
        Assert.Equal(6, graphics.Length);
        Assert.All(graphics, g => Assert.Contains(g, Drawn()));
        var cam = Project.Game.Stage.View.CameraView.Instance!.GetCamera()!;
        var camAt = cam.transform.position;
        var enemyAt = enemy.transform.position;

        if (how == "the camera looks away")
        {
            cam.transform.position = camAt + new Vector3(60f, 0f, 0f);
        }
        else
        {
            // Held where it is put, as far beside the board as the bench's enemies stand.
            rb.isKinematic = true;
            enemy.transform.position = enemyAt + new Vector3(40f, 0f, 0f);
        }
        Step();
        Assert.True(bar.rect!.culled);
        Assert.All(graphics, g => Assert.DoesNotContain(g, Drawn()));

        // A hit while out of view changes its health; the frames after it lay nothing out and draw none of the bar.
        Step(10);
        enemy.TakeDamage(3f);
        Step();
        var ui = Kiln.UI.UIModule.Get();
        // Read one frame after the hit, so work done in that frame is not counted. The counter
        // belongs to the whole UI module, so a layout pass for any other element would fail this
        // test too.
        int passes = ui.PassCount;
        Step(20);
        Assert.Equal(passes, ui.PassCount);
        Assert.All(graphics, g => Assert.DoesNotContain(g, Drawn()));

        if (how == "the camera looks away")
        {
            cam.transform.position = camAt;
        }
        else
        {
            enemy.transform.position = enemyAt;
        }
        // A single step, because the bar has to be placed, drawn and filled correctly in the first
        // frame back.
        Step();
        Assert.False(bar.rect.culled);
        Assert.All(graphics, g => Assert.Contains(g, Drawn()));
        Assert.Equal(BarPlace(enemy, cam), bar.rect.anchoredPosition);
        // Drawn where it belongs on screen, its fill showing the health it has now.
        var screen = cam.WorldToScreenPoint(enemy.transform.position + new Vector3(0f, 0f, 1.5f));
        var shown = bar.rect.GetScreenRect();
        Assert.Equal(screen.X, shown.center.X, 1);
        Assert.Equal(screen.Y, shown.center.Y, 1);
        var fill = ((Kiln.UI.RectTransform)bar.rect.Find("Fill Area/Fill")!).GetScreenRect();
        var area = ((Kiln.UI.RectTransform)bar.rect.Find("Fill Area")!).GetScreenRect();
        // The hit of 3 taken out of view leaves 5 of 8, so the fill must be 0.625 of its area's
        // width; it keeps the left edge and shrinks from the right.
        Assert.Equal(5f / 8f, fill.width / area.width, 3);
        Assert.Equal(area.x, fill.x, 2);
    }

    [Fact]
    public void EverythingABarDrawsLiesWithinItsRectangleWhichIsWhatDecidesWhetherItCouldShow()
    {
        Play(4);
        var enemy = Tough();
        enemy.TakeDamage(3f);
        Step();
        var bar = enemy.healthBar!;
        var outer = bar.rect!.GetScreenRect();
        foreach (var g in bar.GetComponentsInChildren<Kiln.UI.Graphic>())
        {
            var r = g.rectTransform.GetScreenRect();
            // Compared without tolerance: a graphic reaching past the bar's rectangle could still
            // be in view when that rectangle is not, and would vanish with it.
            Assert.True(r.x >= outer.x && r.y >= outer.y && r.xMax <= outer.xMax && r.yMax <= outer.yMax, $"{g.name} reaches outside its bar");
            Assert.True(g is not Kiln.UI.Image { outlineWidth: > 0f }, $"{g.name} draws an outline beyond its rectangle");
        }
    }
}
