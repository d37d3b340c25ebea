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

    /// <summary>
    /// Matches any part of the clip's name and looks at the first playing source that fits. A
    /// result of true with volume 0 means playing but muted; false means no such clip is playing.
    /// </summary>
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
            // A normal frame lasts 1/60 s, so less than half of that counts as slowed. The count
            // ends at the first normal frame, which has then already been stepped.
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
        // SlowFrames runs one frame past the freeze, so the time scale read next is the one left
        // behind by its end.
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
        // A hit of 4 freezes for four frames, and this lands after the first. The freeze would end
        // well within the next ten frames, and must not put the scale back to 1 over the new
        // value.
        Time.TimeScale = 0.25f;
        Step(10);
        Assert.Equal(0.25f, Time.TimeScale);
        // The time scale is static, so it is set back before the test ends.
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
        // Gets past the enemy's first frame, in which hits are ignored.
        Step(10);
        enemy.TakeDamage(1f);
        Assert.Equal(new[] { "Hit" }, played);
        Step();
        // Brightness is the sum of red, green and blue. At least one part must rise by more than
        // 0.2 over its own earlier colour, which is found by its index.
        Assert.Contains(renderers, r => r.material.color.r + r.material.color.g + r.material.color.b
            > colours[System.Array.IndexOf(renderers, r)].r + colours[System.Array.IndexOf(renderers, r)].g + colours[System.Array.IndexOf(renderers, r)].b + 0.2f);
        Assert.Contains(parts, p => p.localScale != scales[System.Array.IndexOf(parts, p)]);
        StepSeconds(0.5);
        // Colours and scales are compared exactly, so the enemy has to land on its old values and
        // not merely close to them.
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
        // The pair is matched by colour: one part from each enemy that looks the same but has its
        // own material object.
        var twin = other.First(o => o.sharedMaterial!.color == shared.sharedMaterial!.color);
        Assert.NotSame(shared.sharedMaterial, twin.sharedMaterial);
        var look = twin.sharedMaterial!.color;
        var own = shared.sharedMaterial;
        enemies[0].TakeDamage(1f);
        Step();
        // The flash has to change the colour of the material already there; swapping in another
        // one would fail here.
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
        // Counted while the enemy is alive, to compare with the look that replaces it.
        int renderersOnEnemy = enemy.GetComponentsInChildren<MeshRenderer>().Length;
        Launch(DragTowards(enemy.transform.position));
        Assert.True(Host.StepUntil(() => enemy.IsDead, 180));
        // The win screen opens in the frame of the last kill, while the final blow runs in slow motion.
        var win = Host.Find<WinScreenView>();
        Assert.NotNull(win);
        Assert.True(Time.TimeScale < 0.5f);
        // The launch may record other sounds too, such as bounces, so only these two are compared,
        // in order.
        Assert.Equal(new[] { "Hit", "Knockout" }, played.Where(p => p is "Hit" or "Knockout").ToArray());
        var tumble = Host.Find<KnockoutTumble>()!;
        Assert.NotNull(tumble);
        Assert.Equal(renderersOnEnemy, tumble.GetComponentsInChildren<MeshRenderer>().Length);
        // The look has no collider, so it cannot push or block anything on the board.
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
            // The look may vanish during this loop, so its height is read only while it exists.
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
        // Frames are counted from the kill: 36 up to the end of the loop above plus 60 for the
        // next second make 96. The reward button is due near frame 120, or 2 s, and the back
        // button near 240, or 4 s. The upper bounds only stop the loops if a button never shows.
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
    public void TheFinalBlowPlaysOutOnAFullyLitBoardForAtLeastSixTenthsOfGameTimeWhileTheWinIsAlreadySaved()
    {
        var s = Start1();
        var enemy = s.Enemy;
        Launch(DragTowards(enemy.transform.position));
        Assert.True(Host.StepUntil(() => enemy.IsDead, 180));
        // Saved on disk in the frame of the blow, before anything of the win screen shows.
        string prefs = System.IO.File.ReadAllText(System.IO.Path.Combine(DataDir, "prefs.json"));
        Assert.Contains("\\u0022currentStage\\u0022:2,", prefs);
        var win = Host.Find<WinScreenView>()!;
        var entrance = win.GetComponent<WinEntrance>()!;
        var backdrop = entrance.backdrop!;
        var tumble = Host.Find<KnockoutTumble>()!;
        float gameAtBlow = Time.SinceStart;
        float darkAt = -1f;
        float tumbleEnded = -1f;
        for (int i = 0; i < 240 && darkAt < 0f; i++)
        {
            Step();
            if (tumbleEnded < 0f && !tumble.Exists())
            {
                tumbleEnded = Time.SinceStart - gameAtBlow;
            }
            if (backdrop.color.a > 0f)
            {
                darkAt = Time.SinceStart - gameAtBlow;
            }
            else
            {
                Assert.True(entrance.BoardInView);
            }
        }
        Assert.True(darkAt >= 0.6f, $"the backdrop darkened {darkAt:0.000} s of game time after the blow");
        // The tumble is over before the board darkens, and the board does not wait on much longer.
        Assert.True(tumbleEnded > 0f && tumbleEnded <= darkAt, $"tumble over at {tumbleEnded:0.000} s, dark at {darkAt:0.000} s");
        Assert.True(entrance.Age <= entrance.boardLongestSeconds + 0.05f, $"dark after {entrance.Age:0.000} real seconds");
    }

    [Fact]
    public void TheWinBackdropComesInAfterItsLongestWaitEvenWhileTheGameClockStandsStill()
    {
        var s = Start1();
        var enemy = s.Enemy;
        Launch(DragTowards(enemy.transform.position));
        Assert.True(Host.StepUntil(() => enemy.IsDead, 180));
        var entrance = Host.Find<WinEntrance>()!;
        // Something holds the game clock (the window went to the background, say): the panels still come in.
        Time.TimeScale = 0f;
        int frames = 0;
        while (entrance.backdrop!.color.a <= 0f && frames < 200)
        {
            Step();
            frames++;
        }
        Time.TimeScale = 1f;
        Assert.InRange(frames, (int)(entrance.boardLongestSeconds * 60f) - 1, (int)(entrance.boardLongestSeconds * 60f) + 2);
    }

    // A floor far off the stage's board, where the body is put for a guide to be read against known surfaces.
    private static readonly Vector3 Yard = new(60f, 0f, 0f);

    private static SceneObject YardBox(string name, Vector3 at, Vector3 size, float pitch = 0f)
    {
        var so = new SceneObject(name);
        so.transform.position = Yard + at;
        so.transform.rotation = Mathf.Euler(pitch, 0f, 0f);
        so.AddComponent<Kiln.Physics.BoxCollider>().size = size;
        return so;
    }

    /// <summary>
    /// The body on a floor of its own at z 0, a wall across its way whose face is 3.75 m ahead, an enemy where the
    /// case puts one; then a full pull towards <paramref name="towards"/>. Returns the guide.
    /// </summary>
    private AimGuide YardGuide(Vector3 towards, Vector3? enemyAt, bool ramp)
    {
        Start1();
        YardBox("Yard Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        YardBox("Yard Wall", new Vector3(0f, 0.5f, 4f), new Vector3(20f, 1f, 0.5f));
        if (ramp)
        {
            // A slab tilted 20 degrees across the way: the body rolls onto it, and the guide ends there with no bounce.
            YardBox("Yard Ramp", new Vector3(0f, 0.3f, 1.9f), new Vector3(4f, 0.1f, 2.2f), -20f);
        }
        if (enemyAt is { } e)
        {
            var enemy = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/Enemy/Enemy")!);
            enemy.transform.position = Yard + e;
        }
        Body.transform.position = Yard + new Vector3(0f, 0.5f, 0f);
        Body.Rb!.velocity = Vector3.Zero;
        Step(3);
        Assert.True(StepUntilRest(120));
        Aim(DragTowards(Yard + towards, 600f));
        return Body.GetComponent<AimGuide>()!;
    }

    public static TheoryData<string, float, float, float, bool> GuideCases() => new()
    {
        // case, aim x and z from the body, where along the aim the first touched surface lies, bounce after it
        { "a wall straight ahead", 0f, 1f, 3.75f, true },
        { "a wall at thirty degrees", 0.5f, 0.8660254f, 3.75f / 0.8660254f, true },
        { "a ramp on the way", 0f, 1f, 2.3f, false },
        { "an enemy straight ahead", 0f, 1f, 2.5f - 0.45f, false },
        // The body's side strikes an enemy 0.7 m off its line: the guide ends level with it, not at the wall behind.
        { "an enemy off the line", 0f, 1f, 2.5f - 0.45f, false },
    };

    [Theory]
    [MemberData(nameof(GuideCases))]
    public void TheAimGuidesLastDotLiesOnTheFirstSurfaceTheBodyWouldTouch(string name, float x, float z, float along, bool bounce)
    {
        Vector3? enemy = name switch
        {
            "an enemy straight ahead" => new Vector3(0f, 0.45f, 2.5f),
            "an enemy off the line" => new Vector3(0.7f, 0.45f, 2.5f),
            _ => null,
        };
        var dir = Vector3.Normalize(new Vector3(x, 0f, z));
        var guide = YardGuide(dir * 5f, enemy, name == "a ramp on the way");
        var start = Yard + new Vector3(0f, 0.5f, 0f);
        Assert.Equal(bounce, guide.HasBounce);
        var last = guide.LastDot - start;
        last.Y = 0f;
        float on = Vector3.Dot(last, dir);
        float off = (last - dir * on).Length();
        Assert.True(off < 0.05f, $"{name}: the last dot is {off:0.00} m off the aim");
        // The off-line enemy's nearest surface to the line is a little further on than its front; either counts.
        float slack = name == "an enemy off the line" ? 0.45f : 0.01f;
        Assert.InRange(on, along - guide.spacing, along + slack);
        Assert.True(guide.ShownDots >= 4, $"{name}: {guide.ShownDots} dots");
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
        // The contact is the place of the body's centre when it touches, not the point on the
        // wall: the face at -7.0 is met with the centre at -6.5, half a unit short.
        Assert.Equal(start.X, guide.Contact.X, 2);
        Assert.Equal(-6.5f, guide.Contact.Z, 1);
        Assert.InRange(guide.ShownDots, 2, 12);
        // Unused dots remain as disabled children, so only enabled ones are compared with
        // ShownDots.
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

    /// <summary>The flattest the body's look gets after a strike, stepping frames until it is round again.</summary>
    private float PeakFlatness(BodySquash squash, int maxFrames = 120)
    {
        float peak = squash.Flatness;
        for (int i = 0; i < maxFrames && squash.IsSquashing; i++)
        {
            Step();
            peak = System.MathF.Max(peak, squash.Flatness);
        }
        return peak;
    }

    [Fact]
    public void AHardStrikeSquashesTheBodysLookAlongTheStrikeByItsSpeedAndItSpringsBackToRest()
    {
        Start1();
        var burst = Body.GetComponent<BounceBurst>()!;
        var squash = Body.GetComponent<BodySquash>()!;
        var holder = squash.holder!;
        var look = holder.GetChild(0);
        var collider = Body.GetComponent<Kiln.Physics.SphereCollider>()!;
        float radius = collider.radius;
        var bodyScale = Body.transform.localScale;
        Assert.True(StepUntilRest(120));
        var at = Body.transform.position + new Vector3(-0.5f, 0f, 0f);
        float last = 0f;
        foreach (float into in new[] { 1f, 3.9f, 4.5f, 9f, 14f, 20f })
        {
            burst.Strike(into, at, Vector3.UnitX);
            if (into >= burst.minSpeed)
            {
                // In the frame of the strike: flat along the strike's line, wider across it, whatever the body's heading.
                var m = look.localToWorldMatrix;
                var across = Vector3.Cross(Vector3.UnitY, Vector3.UnitX);
                float along = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(Body.transform.rotation)), m).Length();
                float wide = Vector3.TransformNormal(Vector3.Transform(across, Quaternion.Inverse(Body.transform.rotation)), m).Length();
                Assert.True(along < 0.95f && wide > 1.02f, $"at {into} m/s: {along:0.000} along, {wide:0.000} across");
            }
            float peak = PeakFlatness(squash);
            if (into < burst.minSpeed)
            {
                Assert.Equal(0f, peak);
            }
            else if (into <= burst.fullSpeed)
            {
                Assert.True(peak > last + 0.01f, $"{peak:0.000} at {into} m/s, {last:0.000} at the slower strike");
                last = peak;
            }
            else
            {
                Assert.Equal(last, peak, 3);
            }
            // Round again, exactly, and nothing of the body itself ever changed.
            Assert.False(squash.IsSquashing);
            Assert.Equal(Vector3.One, holder.localScale);
            Assert.Equal(Vector3.Zero, holder.localPosition);
            Assert.Equal(Quaternion.Identity, holder.localRotation);
            Assert.Equal(Quaternion.Identity, look.localRotation);
            Assert.Equal(bodyScale, Body.transform.localScale);
            Assert.Equal(radius, collider.radius);
            Assert.False(Body.IsMoving());
        }
        Assert.Equal(squash.maxAmount, last, 2);
    }

    [Fact]
    public void AFullPowerLaunchIntoAWallSquashesTheBodyAndARollDoesNot()
    {
        Start1();
        var squash = Body.GetComponent<BodySquash>()!;
        // Pulled forward at full power: backwards into the near wall, hard.
        Launch(new Vector2(0f, 600f));
        float peak = 0f;
        for (int i = 0; i < 600 && (Body.IsMoving() || squash.IsSquashing || i < 5); i++)
        {
            Step();
            peak = System.MathF.Max(peak, squash.Flatness);
        }
        Assert.True(peak > squash.minAmount, $"peak {peak:0.000}");
        Assert.Equal(Vector3.One, squash.holder!.localScale);

        // A gentle push that rolls the body a little way: no squash.
        Launch(new Vector2(0f, -70f));
        peak = 0f;
        for (int i = 0; i < 600 && (Body.IsMoving() || i < 5); i++)
        {
            Step();
            peak = System.MathF.Max(peak, squash.Flatness);
        }
        Assert.Equal(0f, peak);
    }

    [Fact]
    public void TheAimGuideStopsAtAnEnemyAndReachesLessAtLowPower()
    {
        var s = Start1();
        var guide = Body.GetComponent<AimGuide>()!;
        Aim(new Vector2(0f, -600f));
        Assert.False(guide.HasBounce);
        // The path ends short of the enemy's centre, where the two would touch.
        Assert.True(guide.Contact.Z < s.Enemy.transform.position.Z - 0.4f);
        int full = guide.ShownDots;
        Assert.True(full > 8);
        var fullAlpha = Body.GetComponentsInChildren<SpriteRenderer>().First(r => r.sceneObject.name == "Guide Dot").color.a;

        // A launch needs more than a fifth of full power. The loop eases the pull by 5 pixels a
        // frame until it is at most 15 percent above that, so the guide is still shown but at its
        // weakest.
        float threshold = Body.MAX_FORCE / 5f;
        for (float px = 600f; px > 0f && Body.CurrentDir.Length() > threshold * 1.15f; px -= 5f)
        {
            Host.Pointer.MoveTo(Host.ScreenWidth / 2f, Host.ScreenHeight / 2f - px);
            Step();
        }
        // Low power must cost at least three dots, and the next check wants them fainter as well.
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
        // The pull jumps from nothing to 600 pixels in one frame, so the guide gets no weaker aim
        // beforehand in which to prepare. All its dots must be placed, coloured and given a sprite
        // in this single step.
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
        // The guide is cleared on the frame after the release, so one step comes before the check.
        Step();
        Assert.Equal(0, Body.GetComponent<AimGuide>()!.ShownDots);
    }

    [Fact]
    public void AStrongerWallBounceSoundsLouderAndAGentleTouchMakesNoSound()
    {
        Start1();
        var log = new List<string>();
        // Sets the body down at rest at a fixed place, sends it along -x at the given speed and
        // waits up to 120 frames for the bounce sound. It returns that sound's volume, or 0 if
        // none is playing. Clearing the list first keeps an earlier bounce from ending the wait at
        // once.
        float Bounce(float speed)
        {
            played.Clear();
            Body.transform.position = new Vector3(-3.1f, 0.5f, -3f);
            Body.Rb!.velocity = Vector3.Zero;
            Step();
            Body.Rb.velocity = new Vector3(-speed, 0f, 0f);
            Host.StepUntil(() => played.Contains("Bounce"), 120);
            // Kept only to explain a failure.
            log.Add($"bounce {speed}: {string.Join(",", played)} at {Body.transform.position} v {Body.Rb.velocity}");
            return Sounding("Bounce", out float v) ? v : 0f;
        }
        float soft = Bounce(3f);
        // Leaves half a second between bounces, because Sounding takes the first matching source
        // and could otherwise pick up the earlier, softer one.
        Step(30);
        float hard = Bounce(16f);
        Assert.True(soft > 0f, string.Join(" | ", log));
        Assert.True(hard > soft * 1.5f, $"soft {soft}, hard {hard}");
        Step(30);
        // The returned volume is not used here: at speed 1 the wait runs its full length and no
        // bounce may be recorded.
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
        // The pull grows by 10 pixels a frame, so the ticks of neighbouring power steps fall in
        // different frames and are counted one by one.
        for (int px = 10; px <= 600; px += 10)
        {
            Host.Pointer.MoveTo(from.X, from.Y - px);
            Step();
            lens.Add($"{Body.CurrentDir.Length():0.0}:{Body.GetComponent<BodyFeel>()!.AimStep}");
        }
        int up = played.Count(p => p == "Tick");
        Assert.True(up is >= 8 and <= 9, up + ": " + string.Join(",", lens));
        // Easing back from 600 to 100 pixels passes the same power levels downwards, and the count
        // must stay as it was.
        for (int px = 600; px >= 100; px -= 10)
        {
            Host.Pointer.MoveTo(from.X, from.Y - px);
            Step();
        }
        Assert.Equal(up, played.Count(p => p == "Tick"));
    }

    private static string Poses(Transform root) =>
        string.Join(" ", Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i)).Select(p => $"{p.localPosition}/{p.localRotation}/{p.localScale}"));

    [Fact]
    public void TheTitleBreathesAndBlinksOnTheGameClockWithoutAllocatingAndPutsEveryLookBackWhenItGoes()
    {
        Play(1);
        var title = Host.Find<TitleScreenView>()!;
        Assert.True(title.sceneObject.activeInHierarchy);
        var idle = title.GetComponent<Project.Screen.Title.View.TitleIdle>()!;
        var enemy = Host.Find<EnemyNormal>()!.transform;
        var blink = Body.GetComponent<BodyIdle>()!;
        var eyes = blink.eyes;
        Assert.Equal(2, eyes.Length);
        Assert.False(idle.IsPosing);
        string enemyRest = Poses(enemy);
        string eyesRest = string.Join(" ", eyes.Select(e => e.localScale));
        var lookRest = blink.look!.localScale;
        var enemyAt = enemy.position;
        var bodyAt = Body.transform.position;

        // Over a second and a half of the title the enemy's look keeps changing, and within a round of blinks the eyes shut.
        var seen = new HashSet<string>();
        float shut = 0f;
        for (int i = 0; i < (int)(blink.blinkRound * 60f) + 2; i++)
        {
            Step();
            if (i < 90)
            {
                seen.Add(Poses(enemy));
            }
            shut = System.MathF.Max(shut, blink.Closed);
        }
        Assert.True(idle.IsPosing);
        Assert.True(seen.Count > 60, $"{seen.Count} poses in 90 frames");
        Assert.True(shut > 0.8f, $"the eyes closed to {shut:0.00}");
        Assert.DoesNotContain(enemyRest, seen);
        // Only looks move: the enemy and the body stand where they stood.
        Assert.Equal(enemyAt, enemy.position);
        Assert.Equal(bodyAt, Body.transform.position);

        // Nothing is made frame by frame.
        long before = System.GC.GetAllocatedBytesForCurrentThread();
        Step(90);
        Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);

        // On the game's clock: while it stands still, so does the title's life.
        Time.TimeScale = 0f;
        Step();
        string still = Poses(enemy);
        Step(20);
        Assert.Equal(still, Poses(enemy));
        Time.TimeScale = 1f;

        // The title goes: every look is as it was, exactly.
        title.StartStage();
        Step();
        Assert.False(idle.IsPosing);
        Assert.Equal(enemyRest, Poses(enemy));
        Assert.Equal(eyesRest, string.Join(" ", eyes.Select(e => e.localScale)));
        Assert.Equal(lookRest, blink.look.localScale);
        Step(30);
        Assert.Equal(enemyRest, Poses(enemy));
    }

    [Fact]
    public void ButtonsTapButACatchAllBackdropDoesNot()
    {
        Start1();
        var title = Host.Find<TitleScreenView>()!;
        title.settingsButton!.Press();
        Assert.Contains("Tap", played);
        // The settings button's own tap is already in the list and has to go before the backdrop
        // is pressed.
        played.Clear();
        var backdrop = new SceneObject("Backdrop").AddComponent<Button>();
        // A press scale of 1 means the button does not change size when pressed, and such a button
        // makes no tap.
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
        // This pull is too weak to launch, but it is enough to begin play and change the music. No
        // shot is fired, so the enemy is still alive at the end.
        Aim(new Vector2(0f, -20f));
        Release();
        // Gives the change of loops time to finish, so that the title music has stopped
        // altogether.
        StepSeconds(1.2);
        Assert.True(Sounding("PlayMusic", out float on));
        Assert.False(Sounding("TitleMusic", out _));
        Assert.True(on > 0f);
        SoundSettings.backgroundMusicIsOn = false;
        // The flag is followed by Update and a frame before its effect is checked. Muting keeps
        // the loop playing at volume 0, so switching it on again brings back the same volume.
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
