using System;
using System.Numerics;
using Kiln;
using Project;
using Project.Game.Stage;
using Project.Game.Stage.View;

namespace Quarn.Bench.Game;

/// <summary>
/// Steady play of one stage headless, as a player sees it: the main scene's catalogue and HUD, the stage, the
/// body's real lives (its template's five), and a drag and release every two seconds that sends the body
/// bouncing off walls and enemies. The body does no damage and its lives are topped up before each launch, so
/// the stage never ends and every frame is a playing frame with launches, hits, bounces, sounds and particles.
/// </summary>
public sealed class StagePlay : IDisposable
{
    public const int Cycle = 120;
    private readonly HeadlessHost host;
    private readonly int lives;
    private int frame;
    private int launches;
    private Vector2 pull;

    public StagePlay(int stage, int extraEnemies = 0, bool keepExtraAwake = false, string? dataDirectory = null)
    {
        host = new HeadlessHost(BenchGame.Options(DataDirectory.DefaultContentRoot(), dataDirectory));
        // As the program runs without --verbose: information lines are not kept.
        Log.MinimumLevel = LogLevel.Warning;
        EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/StageMaster") ?? throw new InvalidOperationException("no catalogue"));
        EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/HUD") ?? throw new InvalidOperationException("no HUD"));
        PlayerDataManagerReference.GetInstance().data.currentStage = stage;
        var view = (StageView)new StageFactory(new StageContext(stage)).Instantiate();
        host.Step(3);
        Stage = view;
        Body = view.player ?? throw new InvalidOperationException("no body");
        Body.DAMAGE = 0;
        lives = Body.INITIAL_LIFE;
        Extra = ExtraEnemies.Add(host, view, extraEnemies, keepExtraAwake);
    }

    /// <summary>The extra enemies beside the board.</summary>
    public System.Collections.Generic.List<SceneObject> Extra { get; }

    public HeadlessHost Host => host;

    public StageView Stage { get; }

    public PlayerView Body { get; }

    /// <summary>What the frame that follows does: 0 presses (a launch cycle starts), 7 releases.</summary>
    public int Phase => frame % Cycle;

    public void Frame()
    {
        int t = frame++ % Cycle;
        if (t == 0)
        {
            if (Body.CurrentLife.Value < lives)
            {
                Body.CurrentLife.Value = lives;
            }
            float a = launches++ * 2.4f;
            pull = -new Vector2(MathF.Sin(a), MathF.Cos(a)) * 300f;
            host.Pointer.Press(270, 430);
        }
        else if (t <= 6)
        {
            var p = new Vector2(270, 430) + pull * (t / 6f);
            host.Pointer.MoveTo(p.X, p.Y);
        }
        else if (t == 7)
        {
            host.Pointer.Release();
        }
        host.Step();
    }

    /// <summary>
    /// Managed kilobytes of setting a stage up in a warm game, as between two attempts: the stage taken down,
    /// then the next one built from its template and run to its first playing frames. Leaves the play unusable.
    /// </summary>
    public static double SetUpKB(int stage)
    {
        using var play = new StagePlay(stage);
        for (int i = 0; i < Cycle * 2; i++)
        {
            play.Frame();
        }
        double best = double.MaxValue;
        var old = play.Stage.sceneObject;
        for (int round = 0; round < 3; round++)
        {
            EngineObject.Destroy(old);
            play.host.Step(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var view = (StageView)new StageFactory(new StageContext(stage)).Instantiate();
            play.host.Step(3);
            best = Math.Min(best, (GC.GetAllocatedBytesForCurrentThread() - before) / 1024.0);
            old = view.sceneObject;
        }
        return best;
    }

    public void Dispose() => host.Dispose();
}
