using System;
using System.IO;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Tweening;

namespace Quarn.Bench.Tweening;

/// <summary>
/// The tween phase with 1,000 running tweens (moves, scales and plain numbers, looping for ever so they never end),
/// and the cost of starting a tween once the pool is warm. Allocated bytes come from the memory diagnoser.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost host = null!;
    private TweenModule module = null!;
    private string root = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "quarn-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        host = new HeadlessHost(root);
        module = host.Engine.GetModule<TweenModule>();
        for (int i = 0; i < 1000; i++)
        {
            var t = new SceneObject("t" + i).transform;
            switch (i % 4)
            {
                case 0:
                    t.DoMove(new Vector3(i, 1, 0), 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    t.DoScale(1.1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    t.DoRotate(new Vector3(0, 180, 0), 2f).SetLoops(-1);
                    break;
                default:
                    Tween.To(t, static x => x.localPosition.Y, static (x, v) => x.localPosition = new Vector3(0, v, 0), 3f, 0.8f)
                        .SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Restart);
                    break;
            }
        }
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>One tween phase: 1,000 tweens advanced and written.</summary>
    [Benchmark]
    public void AdvanceThousandTweens() => module.OnTweens();

    /// <summary>A whole headless frame with the same 1,000 tweens running.</summary>
    [Benchmark]
    public void FrameWithThousandTweens() => host.Step(1);
}

/// <summary>Starting a tween once the pool is warm: the state is reused, so nothing is allocated.</summary>
[MemoryDiagnoser]
public class TweenStartBenchmarks
{
    private HeadlessHost host = null!;
    private TweenModule module = null!;
    private Transform mover = null!;
    private string root = "";
    private float plain;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "quarn-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        host = new HeadlessHost(root);
        module = host.Engine.GetModule<TweenModule>();
        mover = new SceneObject("mover").transform;
        for (int i = 0; i < 4; i++)
        {
            mover.DoMove(Vector3.One, 1f).Kill();
        }
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>A move with an ease and loops, killed, and the tween phase that returns it to the pool.</summary>
    [Benchmark]
    public void StartMoveKillRecycle()
    {
        mover.DoMove(Vector3.One, 1f).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo).Kill();
        module.OnTweens();
    }

    /// <summary>A plain number through static accessors: no closure either.</summary>
    [Benchmark]
    public void StartAccessorKillRecycle()
    {
        Tween.To(this, static b => b.plain, static (b, v) => b.plain = v, 1f, 1f).Kill();
        module.OnTweens();
    }
}
