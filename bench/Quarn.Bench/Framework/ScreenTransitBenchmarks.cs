using BenchmarkDotNet.Attributes;
using Kiln;
using Quarn.Core;
using Quarn.Core.Helper;
using Quarn.Demo;

namespace Quarn.Bench.Framework;

/// <summary>
/// Moving between two simple screens (dispose the old one, load and wire the new one) on the shared canvas,
/// measured with the frame that completes the destruction; the bare frame is the baseline to subtract.
/// Also the aspect-limited canvas's per-frame layout on its own.
/// </summary>
[MemoryDiagnoser]
public class ScreenTransitBenchmarks
{
    private HeadlessHost host = null!;
    private FrameworkDemoScreenFactory a = null!;
    private FrameworkDemoScreenFactory b = null!;
    private LimitedCanvas canvas = null!;
    private bool onA;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(BenchGame.Options(DataDirectory.DefaultContentRoot(), null, 1080, 2400));
        a = new FrameworkDemoScreenFactory("Demo/FrameworkScreenA", "a", false);
        b = new FrameworkDemoScreenFactory("Demo/FrameworkScreenB", "b", false);
        ScreenManager.Instance.Transit(a);
        host.Step(5);
        ScreenManager.Instance.Transit(b);
        host.Step(5);
        canvas = ScreenLoader.Limited!;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void Frame() => host.Step();

    [Benchmark]
    public void TransitAndFrame()
    {
        onA = !onA;
        ScreenManager.Instance.Transit(onA ? a : b);
        host.Step();
    }

    [Benchmark]
    public void LimitedCanvasLayout() => canvas.UpdateLayout();
}
