using System;
using System.Diagnostics;
using System.Numerics;
using Kiln.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Bench.Game;

/// <summary>
/// `--raw-window`: what a bare raylib window costs in this runtime: 540x960, a 3D board of cubes with a 2048²
/// depth target (the size of our medium shadow map), 300 frames; prints its peak RSS as one JSON line, to set
/// beside the windowed stage's.
/// </summary>
public static class RawWindow
{
    public static int Run()
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 2;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "raw raylib window");
        RL.SetTargetFPS(0);
        var shadow = RL.LoadRenderTexture(2048, 2048);
        var camera = new Camera3D(new Vector3(0, 14, -10), Vector3.Zero, Vector3.UnitY, 50f, CameraProjection.Perspective);
        for (int f = 0; f < 300; f++)
        {
            RL.BeginTextureMode(shadow);
            RL.ClearBackground(Color.White);
            RL.EndTextureMode();
            RL.BeginDrawing();
            RL.ClearBackground(new Color(96, 165, 214, 255));
            RL.BeginMode3D(camera);
            for (int i = 0; i < 40; i++)
            {
                RL.DrawCube(new Vector3(i % 8 - 3.5f, 0.5f, i / 8 - 2f), 0.8f, 0.8f, 0.8f, Color.Orange);
            }
            RL.EndMode3D();
            RL.DrawText("Stage 5", 20, 20, 40, Color.White);
            RL.EndDrawing();
        }
        double peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        RL.UnloadRenderTexture(shadow);
        RL.CloseWindow();
        Console.WriteLine(FormattableString.Invariant($"{{\"peakMemoryMB\":{peak:0.0}}}"));
        return 0;
    }
}
