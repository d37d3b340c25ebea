/*
 * Runs tweens on a headless engine and compares values at exact frames, where 60 steps make one
 * second. Each test starts its tweens, steps the host and then reads the value, the callbacks or
 * the handle. The first class covers timing, loops, killing, callbacks and object lifetime, and
 * the later ones cover rendering and UI properties. Every test class owns an engine that its
 * Dispose tears down.
 */
using System;
using System.Numerics;
using Kiln.Tweening;
using Xunit;

namespace Kiln.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TestEngine engine = new();

    private HeadlessHost Host => engine.Host;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void MoveReachesItsEndOnTheLastFrameAndCompletesOnce()
    {
        var t = new SceneObject("Box").transform;
        int completed = 0;
        t.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Host.Step(30);
        // 30 of 60 frames with a linear ease is half of the way from 0 to 10. The later steps show
        // that the callback does not run again once the tween has ended.
        Assert.Equal(5f, t.position.X, 3);
        Host.Step(30);
        Assert.Equal(10f, t.position.X, 5);
        Assert.Equal(1, completed);
        Host.Step(10);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void DefaultEaseIsOutQuad()
    {
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 1f);
        Host.Step(30);
        // No ease is set, so the default shows: half way through, out-quad gives 1 - (1 - 0.5)² =
        // 0.75, where a linear ease would give 0.5.
        Assert.Equal(0.75f, v, 3);
    }

    [Fact]
    public void YoyoLoopOfHalfASecondIsBackAtTheStartAfterOneSecond()
    {
        var t = new SceneObject("Box").transform;
        t.position = new Vector3(1, 2, 3);
        bool done = false;
        // The duration is that of one pass, so two passes take 60 frames. Frame 30 is the far end,
        // and OnComplete must wait until the way back is done.
        t.DoMove(new Vector3(5, 2, 3), 0.5f).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);
        Host.Step(30);
        Assert.Equal(5f, t.position.X, 3);
        Assert.False(done);
        Host.Step(30);
        Assert.Equal(1f, t.position.X, 4);
        Assert.True(done);
    }

    [Fact]
    public void EndlessYoyoKeepsSwingingAndRestartLoopsJumpBack()
    {
        float yoyo = 0f, restart = 0f;
        var endless = Tween.To(() => yoyo, v => yoyo = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Tween.To(() => restart, v => restart = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3);
        Host.Step(45); // 0.75 s: the yoyo is half way back, the restart loop half way through its second pass
        Assert.Equal(0.5f, yoyo, 3);
        Assert.Equal(0.5f, restart, 3);
        // That makes 360 frames, or 6 s, in all. The yoyo has done 12 passes of half a second, an
        // even number, so it is back at 0. The three restart passes ended at 1.5 s and left their
        // value at 1.
        Host.Step(15 + 60 * 5);
        Assert.True(endless.IsActive());
        Assert.Equal(0f, yoyo, 3);
        Assert.Equal(1f, restart, 4);
    }

    [Fact]
    public void ShakeFadesBackToTheStartPosition()
    {
        var t = new SceneObject("Camera").transform;
        var start = new Vector3(0, 5, -10);
        t.position = start;
        float largest = 0f, late = 0f;
        var shake = t.DoShakePosition(0.5f, 0.7f, 15, 90f, false, true);
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            float d = Vector3.Distance(t.position, start);
            largest = MathF.Max(largest, d);
            // Only the last five of the 30 frames count as late, when the fade should have made
            // the swings small.
            if (i >= 25)
            {
                late = MathF.Max(late, d);
            }
        }
        Assert.False(shake.IsActive());
        Assert.Equal(start, t.position);
        // The lower bound proves that the shake moves at all. The upper one is the diagonal of 0.7
        // on each of three axes, about 1.21.
        Assert.InRange(largest, 0.1f, 0.7f * MathF.Sqrt(3f));
        Assert.True(late < largest / 3f, $"the swings should shrink (late {late}, largest {largest})");
    }

    [Fact]
    public void SnappedShakeStaysOnWholeUnits()
    {
        var t = new SceneObject("Box").transform;
        t.DoShakePosition(1f, 3f, 10, 90f, snapping: true);
        // 20 frames are a third of the shake, so it is still running at each check.
        for (int i = 0; i < 20; i++)
        {
            Host.Step();
            Assert.Equal(MathF.Round(t.position.X), t.position.X);
        }
    }

    [Fact]
    public void KillWithoutCompletingLeavesTheValueWhereItWas()
    {
        var t = new SceneObject("Box").transform;
        bool done = false;
        var tw = t.DoMove(new Vector3(10, 0, 0), 1f).OnComplete(() => done = true);
        Host.Step(20);
        var here = t.position;
        tw.Kill(false);
        // The tween had 40 frames left, so 60 more would carry a live one to its end and run its
        // callback.
        Host.Step(60);
        Assert.Equal(here, t.position);
        Assert.False(done);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void KillCompletingJumpsToTheEndAndCallsOnComplete()
    {
        var t = new SceneObject("Box").transform;
        int done = 0;
        var tw = t.DoScale(2f, 1f).OnComplete(() => done++);
        Host.Step(5);
        // No step follows, so the end value and the callback must both come from the Kill call
        // itself. The second Kill meets a dead handle and must not count again.
        tw.Kill(true);
        Assert.Equal(new Vector3(2f), t.localScale);
        Assert.Equal(1, done);
        tw.Kill(true);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TweenOnADestroyedObjectStopsWithoutError()
    {
        var so = new SceneObject("Pulse");
        bool done = false;
        int updates = 0;
        var tw = so.transform.DoScale(1.1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
            .OnUpdate(() => updates++).OnComplete(() => done = true);
        Host.Step(10);
        EngineObject.Destroy(so);
        Host.Step(1);
        // The count is taken one frame after the destroy, so the check covers the frames after the
        // object is gone and not the one in which it goes.
        int seen = updates;
        Host.Step(30);
        Assert.False(tw.IsActive());
        Assert.Equal(seen, updates);
        Assert.False(done);
        Assert.Empty(Host.Errors());
    }

    [Fact]
    public void LinkedPlainTweenStopsWithItsComponent()
    {
        var so = new SceneObject("Owner");
        float v = 0f;
        // The accessors touch only a local variable, so nothing but the link connects this tween
        // to the object.
        var tw = Tween.To(() => v, x => v = x, 1f, 1f).SetLink(so.transform);
        Host.Step(5);
        EngineObject.Destroy(so);
        Host.Step(2);
        float after = v;
        Host.Step(30);
        Assert.Equal(after, v);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void KillingInsideItsOwnCallbacksIsSafeAndReusedStateDoesNotObeyOldHandles()
    {
        float a = 0f, b = 0f;
        // The lambda below captures this variable before the tween is assigned to it, so the
        // compiler needs it to have a value first.
        Tween first = default;
        int updates = 0;
        first = Tween.To(() => a, v => a = v, 1f, 1f).OnUpdate(() =>
        {
            updates++;
            first.Kill();
            first.Kill(true);
        });
        Host.Step(3);
        // The kill in the first update takes effect at once: the two later frames add no update,
        // and neither does the completing kill on the dead handle.
        Assert.Equal(1, updates);
        Assert.False(first.IsActive());
        // The next tween may reuse the pooled state: the stale handle must not touch it.
        var second = Tween.To(() => b, v => b = v, 1f, 1f);
        first.Kill();
        Host.Step(30);
        Assert.True(second.IsActive());
        // 30 frames of the default ease reach 0.75, so passing 0.5 shows that the second tween ran
        // undisturbed.
        Assert.True(b > 0.5f);
    }

    [Fact]
    public void OnCompleteCanStartTheNextTween()
    {
        var t = new SceneObject("Ready").transform;
        // The follow-up reads its start from the scale the first tween has just left, 1.25. Its 30
        // frames get one extra below, for the frame in which it is started.
        t.DoScale(1.25f, 0.5f).OnComplete(() => t.DoScale(0.75f, 0.5f));
        Host.Step(30);
        Assert.Equal(1.25f, t.localScale.X, 4);
        Host.Step(31);
        Assert.Equal(0.75f, t.localScale.X, 4);
    }

    [Fact]
    public void DelayWaitsAndTheStartValueIsReadWhenItBegins()
    {
        float v = 0f;
        Tween.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        // One frame short of the delay, so nothing may have been written yet.
        Host.Step(29);
        Assert.Equal(0f, v);
        // This changes the start value during the delay. At frame 45 the tween is half way through
        // its own half second: 5 + (10 - 5) / 2 = 7.5. Had it read 0 when it was created, the
        // value would be 5.
        v = 5f;
        Host.Step(16);
        Assert.Equal(7.5f, v, 3);
        Host.Step(15);
        Assert.Equal(10f, v, 4);
    }

    [Fact]
    public void ScaledTweensFollowTheTimeScaleAndRealTimeTweensDoNot()
    {
        float scaled = 0f, real = 0f;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // 60 frames are one real second but only a quarter of a scaled one, so the first tween
        // stands at 0.25 while the second has finished.
        Time.TimeScale = 0.25f;
        Host.Step(60);
        Assert.Equal(0.25f, scaled, 3);
        Assert.Equal(1f, real, 4);
    }

    /// <summary>
    /// Fast turns the shorter way: 350 to 10 is 20 degrees through 0, and 0 to 270 is 90 degrees
    /// backwards, so half way is 315. FastBeyond360 takes the numbers as they are, and half of 270
    /// is 135.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Fast, 0f)]
    [InlineData(0f, 270f, RotateMode.Fast, 315f)]
    [InlineData(0f, 270f, RotateMode.FastBeyond360, 135f)]
    public void RotateHalfWayByMode(float fromYaw, float toYaw, RotateMode mode, float halfYaw)
    {
        var t = new SceneObject("Body").transform;
        t.eulerAngles = new Vector3(0, fromYaw, 0);
        t.DoRotate(new Vector3(0, toYaw, 0), 1f, mode).SetEase(Ease.Linear);
        Host.Step(30);
        // The difference is compared as an angle, so that 359.99 and 0 count as equal.
        Assert.Equal(0f, Mathf.DeltaAngle(t.eulerAngles.Y, halfYaw), 1);
        Host.Step(30);
        Assert.Equal(0f, Mathf.DeltaAngle(t.eulerAngles.Y, toYaw), 1);
    }

    [Fact]
    public void FloatTweenHandsEveryValueToItsCallback()
    {
        var seen = new System.Collections.Generic.List<float>();
        Tween.Float(350f, 180f, 0.2f, seen.Add);
        Host.Step(12);
        // 0.2 s is 12 frames with one call in each, and the last call carries the end value
        // itself.
        Assert.Equal(12, seen.Count);
        Assert.Equal(180f, seen[^1], 4);
        Assert.All(seen, v => Assert.InRange(v, 180f, 350f));
    }

    [Fact]
    public void ColourAndVectorTweensThroughAccessors()
    {
        var holder = new Holder();
        // The holder is passed to both accessors, so the static lambdas capture nothing.
        Tween.To(holder, static h => h.colour, static (h, c) => h.colour = c, new Color(0, 0, 0, 0), 1f).SetEase(Ease.Linear);
        Tween.To(holder, static h => h.anchored, static (h, v) => h.anchored = v, new Vector2(0, 0), 1f).SetEase(Ease.OutBounce);
        Host.Step(30);
        Assert.Equal(0.5f, holder.colour.a, 3);
        // Half way through, the bounce has covered 0.765625 of the way from 200 to 0, which leaves
        // 46.875.
        Assert.Equal(200f * (1f - 0.765625f), holder.anchored.Y, 2);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndOnlyThatTweenStops()
    {
        float a = 0f, b = 0f;
        // The setter throws on its first write. The second tween is started after it, so it also
        // shows that the exception does not cut short the rest of the frame's tweens.
        var bad = Tween.To(() => a, v => throw new InvalidOperationException("boom"), 1f, 1f);
        var good = Tween.To(() => b, v => b = v, 1f, 1f);
        Host.Step(2);
        Assert.False(bad.IsActive());
        Assert.True(good.IsActive());
        Assert.Contains(Host.Errors(), l => l.Text.Contains("boom"));
    }

    [Fact]
    public void KillTargetStopsOnlyThatObjectsTweens()
    {
        var x = new SceneObject("X").transform;
        var y = new SceneObject("Y").transform;
        x.DoMove(Vector3.One, 1f);
        var other = y.DoMove(Vector3.One, 1f);
        Assert.Equal(1, x.DoKill());
        Host.Step(10);
        // The kill came before any frame, so the object has not moved at all.
        Assert.Equal(Vector3.Zero, x.position);
        Assert.True(other.IsActive());
    }

    [Fact]
    public void TweensAdvanceAfterUpdateAndBeforeLateUpdate()
    {
        var so = new SceneObject("Watched");
        var watch = so.AddComponent<PositionWatch>();
        // Runs the component once before the tween starts, so the next frame is an ordinary one.
        Host.Step(1);
        // 60 units in 60 frames is one unit a frame. Update still sees 0 in the first frame while
        // LateUpdate sees 1, and the next Update sees that 1.
        so.transform.DoMoveX(60f, 1f).SetEase(Ease.Linear);
        Host.Step(1);
        Assert.Equal(0f, watch.inUpdate);
        Assert.Equal(1f, watch.inLateUpdate, 3);
        Host.Step(1);
        Assert.Equal(1f, watch.inUpdate, 3);
    }

    private sealed class Holder
    {
        public Color colour = Color.White;
        public Vector2 anchored = new(0, 200);
    }
}

/// <summary>
/// Notes where its object stands at two points of the frame; the -1 start values differ from any
/// position the test expects, so a callback that did not run would show.
/// </summary>
public sealed class PositionWatch : Component
{
    public float inUpdate = -1f;
    public float inLateUpdate = -1f;

    public override void Update() => inUpdate = transform.position.X;

    public override void LateUpdate() => inLateUpdate = transform.position.X;
}

public sealed class RenderTweenTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void CameraSizeMaterialAndSpriteColoursTween()
    {
        var so = new SceneObject("Cam");
        var cam = so.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        var sprite = so.AddComponent<SpriteRenderer>();
        var material = new Material("", Color.White);
        cam.DoOrthoSize(9f, 1f).SetEase(Ease.Linear);
        sprite.DoFade(0f, 1f).SetEase(Ease.Linear);
        // The link makes the material's tween end with the scene object. Green goes from 1 to 0,
        // so it is 0.5 after 30 frames and must then stay where the destroy left it.
        material.DoColor(new Color(1, 0, 0, 1), 1f).SetEase(Ease.Linear).SetLink(so);
        engine.Host.Step(30);
        Assert.Equal(7f, cam.orthographicSize, 3);
        Assert.Equal(0.5f, sprite.color.a, 3);
        Assert.Equal(0.5f, material.color.g, 3);
        EngineObject.Destroy(so);
        engine.Host.Step(1);
        float left = material.color.g;
        engine.Host.Step(30);
        Assert.Equal(left, material.color.g);
        Assert.Empty(engine.Host.Errors());
    }
}

public sealed class UiTweenTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void LogoFadesInAndDropsIntoPlaceWithABounce()
    {
        var logo = new SceneObject("Logo");
        var rect = logo.AddComponent<Kiln.UI.RectTransform>();
        var image = logo.AddComponent<Kiln.UI.Image>();
        var veil = new SceneObject("Veil").AddComponent<Kiln.UI.Text>();
        image.color = new Color(1, 1, 1, 0);
        veil.color = Color.Black;
        rect.anchoredPosition = new Vector2(0, 200);
        image.DoColor(Color.White, 1f).SetEase(Ease.Linear);
        // Done after 12 frames, well before the first check.
        veil.DoFade(0f, 0.2f);
        // Frame 60 is half of the two seconds. The extra 10 leaves the bounce unchanged, since the
        // expected value is the plain 0.765625.
        rect.DoAnchorPos(Vector2.Zero, 2f).SetEase(Ease.OutBounce, 10f);
        engine.Host.Step(60);
        Assert.Equal(1f, image.color.a, 4);
        Assert.Equal(0f, veil.color.a, 4);
        Assert.Equal(200f * (1f - 0.765625f), rect.anchoredPosition.Y, 2);
        engine.Host.Step(60);
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
        EngineObject.Destroy(logo);
        // Starts a tween on an element whose object has just been destroyed, which must not log an
        // error.
        rect.DoAnchorPos(Vector2.One, 1f);
        engine.Host.Step(5);
        Assert.Empty(engine.Host.Errors());
    }
}
