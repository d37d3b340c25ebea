using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.UI;
using Project.Game;
using Project.Screen.Settings;
using Project.Screen.Title.View;
using Project.Screen.Win.View;
using Quarn.Core.Sound;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>How play feels: freeze frames, the final blow and the win screen's entrance, the knock-out, the aim guide, the sounds and the music.</summary>
public class FeelTests : StageTest
{
    private readonly List<string> played = new();

    private StageView_ Start1()
    {
        Play(1);
        SoundManager.LocalPlayed = (name, _) => played.Add(name);
        return new StageView_(Host.Find<EnemyNormal>()!);
    }

    private sealed record StageView_(EnemyNormal Enemy);

    private bool Sounding(string clip, out float volume)
    {
        var s = Host.FindAll<AudioSource>().FirstOrDefault(a => a.isPlaying && a.clip != null && a.clip.name.Contains(clip, System.StringComparison.Ordinal));
        volume = s?.volume ?? 0f;
        return s != null;
    }

    /// <summary>Frames in a row, from the next one, that run slowed down.</summary>
    private int SlowFrames(int max = 30)
    {
        int n = 0;
        for (int i = 0; i < max; i++)
        {
            Step();
            if (Time.DeltaTime < 0.5f / 60f)
            {
                n++;
            }
            else
            {
                break;
            }
        }
        return n;
    }

    [Theory]
    [InlineData(1f, 2)]
    [InlineData(2f, 3)]
    [InlineData(3f, 3)]
    [InlineData(4f, 4)]
    public void ADamagingHitFreezesPlayForTwoToFourFramesByItsDamage(float damage, int frames)
    {
        Start1();
        Host.Find<HitPause>()!.Hit(damage);
        Assert.Equal(frames, SlowFrames());
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AHitThatDealsNothingDoesNotFreeze()
    {
        Start1();
        Host.Find<HitPause>()!.Hit(0f);
        Assert.Equal(0, SlowFrames());
    }

    [Fact]
    public void ATimeScaleSetBySomethingElseDuringAFreezeIsLeftAlone()
    {
        Start1();
        Host.Find<HitPause>()!.Hit(4f);
        Step();
        Time.TimeScale = 0.25f;
        Step(10);
        Assert.Equal(0.25f, Time.TimeScale);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void AHitFlashesAndSquashesTheEnemyWhichThenReturnsToItsOwnLook()
    {
        var s = Start1();
        var enemy = s.Enemy;
        var renderers = enemy.GetComponentsInChildren<MeshRenderer>();
        var colours = renderers.Select(r => r.material.color).ToArray();
        var parts = Enumerable.Range(0, enemy.transform.childCount).Select(i => enemy.transform.GetChild(i)).ToArray();
        var scales = parts.Select(p => p.localScale).ToArray();
        Step(10);
        enemy.TakeDamage(1f);
        Assert.Equal(new[] { "Hit" }, played);
        Step();
        Assert.Contains(renderers, r => r.material.color.r + r.material.color.g + r.material.color.b
            > colours[System.Array.IndexOf(renderers, r)].r + colours[System.Array.IndexOf(renderers, r)].g + colours[System.Array.IndexOf(renderers, r)].b + 0.2f);
        Assert.Contains(parts, p => p.localScale != scales[System.Array.IndexOf(parts, p)]);
        StepSeconds(0.5);
        Assert.Equal(colours, renderers.Select(r => r.material.color).ToArray());
        Assert.Equal(scales, parts.Select(p => p.localScale).ToArray());
        Assert.False(enemy.IsDead);
    }

    [Fact]
    public void AFlashOnOneEnemyLeavesAnotherOfTheSameLookUntouched()
    {
        Play(3);
        Step(10);
        var enemies = Host.FindAll<EnemyNormal>().ToArray();
        Assert.True(enemies.Length >= 2);
        var hit = enemies[0].GetComponentsInChildren<MeshRenderer>();
        var other = enemies[1].GetComponentsInChildren<MeshRenderer>();
        // Each enemy has its own copies from the start, so the first hit flashes without making one.
        var shared = hit.First(r => other.Any(o => o.sharedMaterial!.color == r.sharedMaterial!.color));
        var twin = other.First(o => o.sharedMaterial!.color == shared.sharedMaterial!.color);
        Assert.NotSame(shared.sharedMaterial, twin.sharedMaterial);
        var look = twin.sharedMaterial!.color;
        var own = shared.sharedMaterial;
        enemies[0].TakeDamage(1f);
        Step();
        Assert.Same(own, shared.sharedMaterial);
        Assert.True(shared.sharedMaterial!.color.r + shared.sharedMaterial.color.g + shared.sharedMaterial.color.b > look.r + look.g + look.b + 0.2f);
        Assert.Equal(look, twin.sharedMaterial!.color);
        StepSeconds(0.5);
        Assert.Equal(look, shared.sharedMaterial.color);
        Assert.Equal(look, twin.sharedMaterial.color);
    }

    [Fact]
    public void TheLastKnockOutLeavesATumblingLookSlowsTimeAndTheWinScreenComesInOnlyAfterTheBoardWasSeen()
    {
        var s = Start1();
        var enemy = s.Enemy;
        int renderersOnEnemy = enemy.GetComponentsInChildren<MeshRenderer>().Length;
        Launch(DragTowards(enemy.transform.position));
        Assert.True(Host.StepUntil(() => enemy.IsDead, 180));
        // The win screen opens in the frame of the last kill, while the final blow runs in slow motion.
        var win = Host.Find<WinScreenView>();
        Assert.NotNull(win);
        Assert.True(Time.TimeScale < 0.5f);
        Assert.Equal(new[] { "Hit", "Knockout" }, played.Where(p => p is "Hit" or "Knockout").ToArray());
        var tumble = Host.Find<KnockoutTumble>()!;
        Assert.NotNull(tumble);
        Assert.Equal(renderersOnEnemy, tumble.GetComponentsInChildren<MeshRenderer>().Length);
        Assert.Null(tumble.GetComponent<Kiln.Physics.Collider>());
        float startY = tumble.transform.position.Y;

        Step(2);
        Assert.False(enemy.Exists());
        var entrance = win!.GetComponent<WinEntrance>()!;
        var backdrop = entrance.backdrop!;
        float fullAlpha = 0.75f;
        int frame = 2;
        float highest = startY;
        // 0.6 s: the board is still in full view.
        for (; frame < 36; frame++)
        {
            Step();
            if (tumble.Exists())
            {
                highest = System.MathF.Max(highest, tumble.transform.position.Y);
            }
            Assert.Equal(0f, backdrop.color.a);
            Assert.False(win.rewardButton!.sceneObject.activeSelf);
        }
        Assert.True(highest > startY + 0.3f, "the knocked-out look pops up");
        StepSeconds(1.0);
        Assert.True(backdrop.color.a > fullAlpha, "the backdrop is in by 1.6 s");
        Assert.False(tumble.Exists());
        Assert.Equal(1f, Time.TimeScale);

        // The buttons keep their own timing from the screen's start, slow motion or not.
        int rewardAt = frame + 60;
        while (!win.rewardButton!.sceneObject.activeSelf && rewardAt < 400)
        {
            Step();
            rewardAt++;
        }
        int backAt = rewardAt;
        while (!win.backButton!.sceneObject.activeSelf && backAt < 600)
        {
            Step();
            backAt++;
        }
        Assert.InRange(rewardAt, 119, 123);
        Assert.InRange(backAt, 239, 243);
    }

    [Fact]
    public void TheAimGuideRunsToTheWallWithAShortStretchAfterTheBounce()
    {
        Start1();
        var guide = Body.GetComponent<AimGuide>()!;
        var start = Body.transform.position;
        // Pulled forward: backwards, at the near wall (inner face at z -7.0), at full power.
        Aim(new Vector2(0f, 600f));
        Assert.True(guide.HasBounce);
        Assert.Equal(start.X, guide.Contact.X, 2);
        Assert.Equal(-6.5f, guide.Contact.Z, 1);
        Assert.InRange(guide.ShownDots, 2, 12);
        var dots = Body.GetComponentsInChildren<SpriteRenderer>().Where(r => r.sceneObject.name == "Guide Dot" && r.enabled).ToArray();
        Assert.Equal(guide.ShownDots, dots.Length);
        // The dots lie on the ground, fading along the way.
        Assert.All(dots, d => Assert.InRange(d.transform.position.Y, start.Y - 0.5f, start.Y - 0.4f));
        Assert.True(dots[0].color.a > dots[^1].color.a);
    }

    [Fact]
    public void TheAimArrowDrawsOnlyWholeChevronsAtEveryPull()
    {
        Start1();
        var arrow = Body.arrow!;
        float tile = arrow.sprite!.size.Y;
        int seen = 0;
        Host.Pointer.Press(Host.ScreenWidth / 2f, Host.ScreenHeight / 2f);
        Step();
        // From the launch threshold to beyond the cap, the arrow's length changes but its farthest chevron is never
        // cut by the sprite's edge: the length holds a whole number of (fitted) tiles.
        for (float px = 0f; px <= 700f; px += 7f)
        {
            Host.Pointer.MoveTo(Host.ScreenWidth / 2f, Host.ScreenHeight / 2f - px);
            Step();
            float length = arrow.size.Y;
            if (length <= 0f)
            {
                continue;
            }
            float fitted = SpriteRenderer.TileLength(length, tile, arrow.wholeTiles);
            float tiles = length / fitted;
            Assert.Equal(System.MathF.Round(tiles), tiles, 3);
            Assert.InRange(fitted, tile * 0.5f, tile * 1.5f);
            seen++;
        }
        Assert.True(seen > 20, $"the arrow showed at only {seen} pulls");
    }

    [Fact]
    public void TheAimGuidesDotsHaveADarkRimAroundALightMiddle()
    {
        Start1();
        var tex = Body.GetComponent<AimGuide>()!.dot!.texture;
        static float Light(Color c) => (c.r + c.g + c.b) / 3f;
        int w = tex.width, h = tex.height;
        var middle = tex.GetPixel(w / 2, h / 2);
        Assert.True(Light(middle) > 0.9f && middle.a > 0.9f);
        // Near the edge, on all four sides: dark and opaque, so a pale floor still shows the dot.
        int inset = w / 10;
        foreach (var (x, y) in new[] { (inset, h / 2), (w - 1 - inset, h / 2), (w / 2, inset), (w / 2, h - 1 - inset) })
        {
            var rim = tex.GetPixel(x, y);
            Assert.True(Light(rim) < 0.4f && rim.a > 0.8f, $"rim at {x},{y} is {rim}");
        }
    }

    /// <summary>The most puffs in the air at once over a launch, until the body rests.</summary>
    private int PeakPuffs(Vector2 drag)
    {
        var burst = Body.GetComponent<BounceBurst>()!;
        Launch(drag);
        int peak = 0;
        for (int i = 0; i < 900 && (Body.IsMoving() || burst.LivePuffs > 0 || i < 5); i++)
        {
            Step();
            peak = System.Math.Max(peak, burst.LivePuffs);
        }
        return peak;
    }

    [Fact]
    public void AHardWallHitThrowsABurstOfDustScaledByItsSpeedAndAGentleOneNone()
    {
        Start1();
        var burst = Body.GetComponent<BounceBurst>()!;
        int pool = burst.PoolSize;
        // Pulled forward at full power: backwards into the near wall, hard.
        int hard = PeakPuffs(new Vector2(0f, 600f));
        Assert.InRange(hard, burst.minPuffs + 2, pool);
        Assert.Equal(0, burst.LivePuffs);
        Assert.All(Body.GetComponentsInChildren<SpriteRenderer>().Where(r => r.sceneObject.name == "Bounce Puff"), r => Assert.False(r.enabled));

        // Struck at rising speeds into the wall beside the resting body: none for a nudge, more the harder.
        var at = Body.transform.position + new Vector3(-0.5f, 0f, 0f);
        int last = -1;
        foreach (float into in new[] { 1f, 3.9f, 4.5f, 9f, 20f })
        {
            burst.Strike(into, at, Vector3.UnitX);
            Step();
            int live = burst.LivePuffs;
            if (into < burst.minSpeed)
            {
                Assert.Equal(0, live);
            }
            else
            {
                Assert.True(live > last, $"{live} puffs at {into} m/s, {last} at the slower strike");
                last = live;
            }
            Host.StepUntil(() => burst.LivePuffs == 0, 120);
            Assert.Equal(0, burst.LivePuffs);
        }
        Assert.Equal(burst.maxPuffs, last);

        // The puffs are the same ones every time.
        Assert.Equal(pool, burst.PoolSize);
        Assert.Equal(pool, Body.GetComponentsInChildren<SpriteRenderer>().Count(r => r.sceneObject.name == "Bounce Puff"));
    }

    [Fact]
    public void TheAimGuideStopsAtAnEnemyAndReachesLessAtLowPower()
    {
        var s = Start1();
        var guide = Body.GetComponent<AimGuide>()!;
        Aim(new Vector2(0f, -600f));
        Assert.False(guide.HasBounce);
        Assert.True(guide.Contact.Z < s.Enemy.transform.position.Z - 0.4f);
        int full = guide.ShownDots;
        Assert.True(full > 8);
        var fullAlpha = Body.GetComponentsInChildren<SpriteRenderer>().First(r => r.sceneObject.name == "Guide Dot").color.a;

        float threshold = Body.MAX_FORCE / 5f;
        for (float px = 600f; px > 0f && Body.CurrentDir.Length() > threshold * 1.15f; px -= 5f)
        {
            Host.Pointer.MoveTo(Host.ScreenWidth / 2f, Host.ScreenHeight / 2f - px);
            Step();
        }
        Assert.InRange(guide.ShownDots, 1, full - 3);
        var weakAlpha = Body.GetComponentsInChildren<SpriteRenderer>().First(r => r.sceneObject.name == "Guide Dot").color.a;
        Assert.True(weakAlpha < fullAlpha);

        // Below the launch threshold there is no guide, as there is no arrow.
        Host.Pointer.MoveTo(Host.ScreenWidth / 2f, Host.ScreenHeight / 2f - 2f);
        Step();
        Assert.Equal(0, guide.ShownDots);
        Assert.DoesNotContain(Body.GetComponentsInChildren<SpriteRenderer>(), r => r.sceneObject.name == "Guide Dot" && r.enabled);
    }

    private SpriteRenderer[] GuideDots() => Body.GetComponentsInChildren<SpriteRenderer>().Where(r => r.sceneObject.name == "Guide Dot").ToArray();

    /// <summary>
    /// Plays stage 1, takes it down as the win and fail screens do and aims in the title's next stage once its body
    /// rests: where each dot shown by a full pull lies and how strong it is, the state of every dot before the pull,
    /// and whether they are the first body's dots. Without <paramref name="keepDots"/> the kept dots are destroyed
    /// before the next body starts, so it makes its own, as it always did.
    /// </summary>
    private static ((Vector3 at, float alpha)[] shown, string before, bool sameDots) NextStageGuide(bool keepDots)
    {
        using var game = new FeelTests();
        game.Play(1);
        var firstBody = game.Body;
        var firstDots = game.GuideDots();
        Assert.Equal(40, firstDots.Length);
        // The first body's dots have been shown (moved, turned and faded) and hidden again; no launch.
        game.Aim(new Vector2(0f, -600f));
        Assert.True(firstBody.GetComponent<AimGuide>()!.ShownDots > 8);
        game.Host.Pointer.MoveTo(game.Host.ScreenWidth / 2f, game.Host.ScreenHeight / 2f);
        game.Step();
        game.Release();
        Assert.False(firstBody.IsMoving());
        GameEvent.GoHome.OnNext();
        Quarn.Core.ScreenManager.Instance.Root();
        Assert.Equal(40, AimGuide.SpareDotCount);
        if (!keepDots)
        {
            foreach (var d in firstDots)
            {
                EngineObject.DestroyImmediate(d.sceneObject);
            }
        }
        game.Step();
        Assert.True(game.Host.StepUntil(() => game.Host.Find<Project.Game.Stage.View.StageView>()?.state == Project.Game.Stage.View.StageState.Ingame, 30));
        Assert.True(game.StepUntilRest());
        Assert.False(firstBody.Exists());
        Assert.NotSame(firstBody, game.Body);
        var dots = game.GuideDots();
        Assert.Equal(40, dots.Length);
        Assert.Equal(0, AimGuide.SpareDotCount);
        var guide = game.Body.GetComponent<AimGuide>()!;
        // Under the new body as a new dot is: hidden, at its centre, looking as a new one does.
        string before = string.Join(" ", dots.Select(d =>
            $"{d.enabled}/{d.sceneObject.activeInHierarchy}/{ReferenceEquals(d.transform.parent, game.Body.transform)}/{d.transform.localPosition}/{d.transform.localRotation}/" +
            $"{d.transform.localScale}/{ReferenceEquals(d.sprite, guide.dot)}/{d.size}/{d.color}/{d.drawMode}"));
        game.Aim(new Vector2(0f, -600f));
        var shown = game.GuideDots().Where(d => d.enabled).Select(d => (d.transform.position, d.color.a)).ToArray();
        return (shown, before, firstDots.ToHashSet().SetEquals(dots));
    }

    [Fact]
    public void TheNextBodyTakesTheDotsOfTheLastOneAndShowsTheSameGuideAsWithNewDots()
    {
        var kept = NextStageGuide(keepDots: true);
        var made = NextStageGuide(keepDots: false);
        Assert.True(kept.sameDots);
        Assert.False(made.sameDots);
        Assert.Equal(made.before, kept.before);
        Assert.True(made.shown.Length > 8);
        Assert.Equal(made.shown, kept.shown);
    }

    [Fact]
    public void TheDotsKeptForTheNextBodyGoWithTheirSceneAndTheNextSceneMakesItsOwn()
    {
        Play(1);
        var firstDots = GuideDots();
        GameEvent.GoHome.OnNext();
        Step();
        Assert.Equal(40, AimGuide.SpareDotCount);
        Assert.All(firstDots, d => Assert.True(d.Exists() && !d.sceneObject.activeInHierarchy));

        Play(1);
        Assert.All(firstDots, d => Assert.False(d.Exists()));
        var dots = GuideDots();
        Assert.Equal(40, dots.Length);
        Assert.All(dots, d => Assert.True(d.Exists()));
        Assert.Empty(dots.Intersect(firstDots));
    }

    [Fact]
    public void TheAimGuideShowsOnTheVeryFrameTheFirstAimReachesLaunchPower()
    {
        Start1();
        var guide = Body.GetComponent<AimGuide>()!;
        Step(10);
        // The dots are made with the body and stay hidden until an aim needs them.
        Assert.DoesNotContain(Body.GetComponentsInChildren<SpriteRenderer>(), r => r.sceneObject.name == "Guide Dot" && r.enabled);
        var from = new Vector2(Host.ScreenWidth / 2f, Host.ScreenHeight / 2f);
        Host.Pointer.Press(from.X, from.Y);
        Step();
        Assert.Equal(0, guide.ShownDots);
        Host.Pointer.MoveTo(from.X, from.Y - 600f);
        Step();
        Assert.True(guide.ShownDots > 8);
        var dots = Body.GetComponentsInChildren<SpriteRenderer>().Where(r => r.sceneObject.name == "Guide Dot" && r.enabled).ToArray();
        Assert.Equal(guide.ShownDots, dots.Length);
        var start = Body.transform.position;
        Assert.All(dots, d => Assert.InRange(d.transform.position.Y, start.Y - 0.5f, start.Y - 0.4f));
        Assert.All(dots, d => Assert.True(d.color.a > 0f && d.sprite != null));
    }

    [Fact]
    public void TheGuideGoesOnceTheBodyIsLaunched()
    {
        var s = Start1();
        Aim(DragTowards(s.Enemy.transform.position));
        Assert.True(Body.GetComponent<AimGuide>()!.ShownDots > 0);
        Release();
        Step();
        Assert.Equal(0, Body.GetComponent<AimGuide>()!.ShownDots);
    }

    [Fact]
    public void AStrongerWallBounceSoundsLouderAndAGentleTouchMakesNoSound()
    {
        Start1();
        var log = new List<string>();
        float Bounce(float speed)
        {
            played.Clear();
            Body.transform.position = new Vector3(-3.1f, 0.5f, -3f);
            Body.Rb!.velocity = Vector3.Zero;
            Step();
            Body.Rb.velocity = new Vector3(-speed, 0f, 0f);
            Host.StepUntil(() => played.Contains("Bounce"), 120);
            log.Add($"bounce {speed}: {string.Join(",", played)} at {Body.transform.position} v {Body.Rb.velocity}");
            return Sounding("Bounce", out float v) ? v : 0f;
        }
        float soft = Bounce(3f);
        Step(30);
        float hard = Bounce(16f);
        Assert.True(soft > 0f, string.Join(" | ", log));
        Assert.True(hard > soft * 1.5f, $"soft {soft}, hard {hard}");
        Step(30);
        Bounce(1f);
        Assert.DoesNotContain("Bounce", played);
    }

    [Fact]
    public void StretchingTheAimTicksOnTheWayUpAndNotOnTheWayDown()
    {
        Start1();
        var from = new Vector2(Host.ScreenWidth / 2f, Host.ScreenHeight / 2f);
        Host.Pointer.Press(from.X, from.Y);
        Step();
        var lens = new List<string>();
        for (int px = 10; px <= 600; px += 10)
        {
            Host.Pointer.MoveTo(from.X, from.Y - px);
            Step();
            lens.Add($"{Body.CurrentDir.Length():0.0}:{Body.GetComponent<BodyFeel>()!.AimStep}");
        }
        int up = played.Count(p => p == "Tick");
        Assert.True(up is >= 8 and <= 9, up + ": " + string.Join(",", lens));
        for (int px = 600; px >= 100; px -= 10)
        {
            Host.Pointer.MoveTo(from.X, from.Y - px);
            Step();
        }
        Assert.Equal(up, played.Count(p => p == "Tick"));
    }

    [Fact]
    public void ButtonsTapButACatchAllBackdropDoesNot()
    {
        Start1();
        var title = Host.Find<TitleScreenView>()!;
        title.settingsButton!.Press();
        Assert.Contains("Tap", played);
        played.Clear();
        var backdrop = new SceneObject("Backdrop").AddComponent<Button>();
        backdrop.pressScale = 1f;
        backdrop.Press();
        Assert.DoesNotContain("Tap", played);
    }

    [Fact]
    public void TheTitlePlaysItsLoopTakingAimSwitchesToThePlayLoopAndTheMusicSwitchMutesIt()
    {
        Play(1);
        Step(5);
        Assert.True(Sounding("TitleMusic", out _));
        var s = Host.Find<EnemyNormal>()!;
        Aim(new Vector2(0f, -20f));
        Release();
        StepSeconds(1.2);
        Assert.True(Sounding("PlayMusic", out float on));
        Assert.False(Sounding("TitleMusic", out _));
        Assert.True(on > 0f);
        SoundSettings.backgroundMusicIsOn = false;
        SoundSettings.Update();
        Step();
        Assert.True(Sounding("PlayMusic", out float off));
        Assert.Equal(0f, off);
        SoundSettings.backgroundMusicIsOn = true;
        SoundSettings.Update();
        Step();
        Assert.True(Sounding("PlayMusic", out float back));
        Assert.Equal(on, back, 3);
        Assert.False(s.IsDead);
    }
}
