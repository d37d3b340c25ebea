using Kiln;
using Project;
using Project.Game.Stage.View;
using Project.Screen.Fail.View;
using Quarn.Dev;

namespace Quarn.Desktop;

/// <summary>
/// One seed's go at one stage at one skill of the built-in player, watched around the headless host's frames: the built-in player feeds its input
/// before each frame; after it, a record past the stage is a win, every new fail screen a lost attempt, and a new
/// stage view starts the launch count of the attempt under way. Once the go is decided it asks the game to quit,
/// which ends the host's run after that frame.
/// </summary>
internal sealed class DifficultyTrial
{
    private readonly Engine engine;
    private readonly int stage;
    private readonly int seed;
    private readonly int maxAttempts;
    private readonly int skill;
    private readonly Autoplayer player;
    private int losses;
    private int shotsAtStart;
    private FailScreenView? lastFail;
    private StageView? current;
    private StageTrial? decided;

    public DifficultyTrial(Engine engine, int stage, int seed, int maxAttempts, int skill)
    {
        this.skill = skill;
        this.engine = engine;
        this.stage = stage;
        this.seed = seed;
        this.maxAttempts = maxAttempts;
        player = new Autoplayer(seed, skill);
    }

    /// <summary>The go's result; a go the run ended before it was decided counts its attempt under way as lost.</summary>
    public StageTrial Outcome => decided ?? new StageTrial(stage, seed, losses + 1, false, 0, skill);

    /// <summary>What the player's planned launches were for, counted over the whole go (skill 2).</summary>
    public System.Collections.Generic.IReadOnlyDictionary<ShotKind, int> PlannedShots => player.PlannedShots;

    public void Attach(HeadlessHost host)
    {
        host.BeforeFrame = BeforeFrame;
        host.AfterFrame = AfterFrame;
    }

    private void BeforeFrame() => player.BeforeFrame(engine);

    private void AfterFrame()
    {
        if (decided != null)
        {
            return;
        }
        if ((PlayerDataManagerReference.instance?.data.currentStage ?? stage) > stage)
        {
            Decide(new StageTrial(stage, seed, losses + 1, true, player.Shots - shotsAtStart, skill));
            return;
        }
        var fail = EngineObject.FindObjectOfType<FailScreenView>();
        if (fail != null && !ReferenceEquals(fail, lastFail))
        {
            lastFail = fail;
            if (++losses >= maxAttempts)
            {
                Decide(new StageTrial(stage, seed, losses, false, 0, skill));
                return;
            }
        }
        var view = EngineObject.FindObjectOfType<StageView>();
        if (view != null && !ReferenceEquals(view, current))
        {
            current = view;
            shotsAtStart = player.Shots;
        }
    }

    private void Decide(StageTrial trial)
    {
        decided = trial;
        Application.Quit();
    }
}
