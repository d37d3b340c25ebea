using System;
using System.Linq;
using System.Numerics;
using Kiln.Prefs;
using Project.Game.Stage.View;

namespace Quarn.Tests.Gameplay;

/// <summary>
/// A headless game on the real content with a throw-away data folder and analytics kept in memory.
/// <see cref="Play"/> opens the main scene with the record at a given stage: the title builds that stage
/// behind itself, as it does for a player.
/// </summary>
public class StageTest : GameTest
{
    public StageTest()
    {
    }

    protected StageTest(string contentRoot)
        : base(contentRoot)
    {
    }

    public StageView Stage => Host.Find<StageView>() ?? throw new InvalidOperationException("no live stage");

    public PlayerView Body => Stage.player!;

    /// <summary>Stores the record, opens "Main" and steps until the stage is in play.</summary>
    public StageView Play(int stage = 1, int coins = 0)
    {
        PreferenceStore.SetString("PlayerData", $"{{\"currentStage\":{stage},\"numberOfCoins\":{coins}}}");
        Host.LoadScene("Main");
        Host.StepUntil(() => Host.Find<StageView>()?.state == StageState.Ingame, 30);
        return Stage;
    }

    /// <summary>Presses at the screen centre, drags by <paramref name="drag"/> pixels over a few frames, holds one frame.</summary>
    public void Aim(Vector2 drag, int steps = 6)
    {
        var from = new Vector2(Host.ScreenWidth / 2f, Host.ScreenHeight / 2f);
        Host.Pointer.Press(from.X, from.Y);
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            var p = from + drag * (i / (float)steps);
            Host.Pointer.MoveTo(p.X, p.Y);
            Host.Step();
        }
    }

    public void Release()
    {
        Host.Pointer.Release();
        Host.Step();
    }

    /// <summary>A whole launch: press, drag, release.</summary>
    public void Launch(Vector2 drag)
    {
        Aim(drag);
        Release();
    }

    /// <summary>The drag that launches the body towards a world point at full strength.</summary>
    public Vector2 DragTowards(Vector3 worldPoint, float pixels = 320f)
    {
        var d = worldPoint - Body.transform.position;
        var flat = Vector2.Normalize(new Vector2(d.X, d.Z));
        return -flat * pixels;
    }

    public bool StepUntilRest(int maxFrames = 900) => Host.StepUntil(() => !Body.IsMoving(), maxFrames);

    public string[] Errors() => Host.Errors().Select(l => l.Text).ToArray();
}
