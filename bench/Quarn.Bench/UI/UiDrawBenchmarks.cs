/*
 * Times the drawing of one UI frame in a real window. Setup opens the window, attaches an engine
 * to it, puts 50 labels under one canvas and runs two engine frames. The benchmark then redraws
 * that unchanged scene without calling the engine's Frame again, so the figure covers drawing and
 * presenting only.
 */
using System;
using System.IO;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Raylib;
using Kiln.Raylib.UI;
using Kiln.UI;
using RL = Raylib_cs.Raylib;

namespace Quarn.Bench.UI;

/// <summary>Drawing 50 text labels on rounded panels in a window (needs a display: run under Xvfb). Should allocate nothing.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class UiDrawBenchmarks
{
    private Engine engine = null!;
    private string root = "";

    [GlobalSetup]
    public void Setup()
    {
        if (!DesktopHost.HasDisplay())
        {
            throw new InvalidOperationException(DesktopHost.NoDisplayMessage);
        }
        root = Path.Combine(Path.GetTempPath(), "quarn-ui-draw-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var host = new DesktopHost();
        host.Open(540, 960, "ui draw bench");
        // A target of 0 lifts raylib's frame cap. With a cap, EndDrawing would wait out the rest
        // of the frame and the wait would be measured.
        RL.SetTargetFPS(0);
        var (w, h, _) = DesktopHost.SurfaceSize();
        engine = new Engine(new EngineOptions { ContentRoot = root, Headless = false, ScreenWidth = w, ScreenHeight = h, LogToStderr = false });
        host.Attach(engine);
        var so = new SceneObject("Canvas");
        so.AddComponent<RectTransform>();
        so.AddComponent<CanvasScaler>();
        var canvas = so.AddComponent<Canvas>();
        for (int i = 0; i < 50; i++)
        {
            var label = new SceneObject("Label " + i);
            var rt = label.AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            // Two columns of 25 rows, measured from the top centre: i = 0 lands at (-250, -20) and
            // i = 49 at (250, -1820), since i / 2 is an integer division.
            rt.SetMany(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2((i % 2) * 500 - 250, -20 - (i / 2) * 75), new Vector2(480, 70));
            var t = label.AddComponent<Text>();
            t.text = "Label number " + i + " with some words";
            t.fontSize = 32;
            t.alignment = TextAnchor.MiddleCenter;
        }
        engine.Frame(1.0 / 60);
        engine.Frame(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine stops while the window is still open, because CloseWindow destroys the
        // graphics context.
        engine.Shutdown();
        RL.CloseWindow();
    }

    [Benchmark]
    public void Draw50Labels()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(30, 30, 40, 255));
        UiRenderer.Draw();
        RL.EndDrawing();
    }
}
