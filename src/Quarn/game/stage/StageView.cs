using System.Collections;
using System.Collections.Generic;
using Kiln;
using Kiln.Physics;
using Kiln.Prefs;
using Kiln.Services;
using Project.Screen.Fail;
using Project.Screen.Win;
using Quarn.Core;
using Quarn.Core.Sound;

namespace Project.Game.Stage.View;

/// <summary>
/// One playable stage: loads the touch panel, camera and body, places the stage template, counts the enemies and
/// ends the stage once — won when the last enemy dies, lost when the body dies.
/// </summary>
public class StageView : AbstractView
{
    private StageContext? context;
    [RuntimeOnly] public SimpleSubject OnPlay = new();
    private StageData? currentStage;
    private ControllerView? controllerView;
    public PlayerView? player;
    public CameraView? cameraView;
    [Required] public PlayerController? playerController;
    public InGameUI? gameUI;
    private IEnemy[] enemies = System.Array.Empty<IEnemy>();
    private int EnemyCount;
    public bool isDebug;
    public int debugLevel = 1;
    [RuntimeOnly] public StageState state;

    // Set once the stage is taken down: its scene object lingers to the end of the frame, and an enemy or the body
    // that goes in that frame must not end a stage nobody plays any more.
    private bool cleared;
    private bool playMusicStarted;

    // What the play decided, waiting for its safe point: a death arrives from inside a physics step (a contact, a
    // trigger), and the stage ends (music, analytics, the save, the next screen) only once that step is over.
    private Outcome outcome;
    private readonly System.Action decide;

    private enum Outcome
    {
        None,
        Won,
        Lost,
    }

    public StageView()
    {
        decide = Decide;
    }

    // The stages alive in this engine, oldest first (two while one is taken down and the next set up).
    private static readonly EngineLocal<List<StageView>> Live = new(static () => new List<StageView>(2));

    private HitPause? hitPause;

    /// <summary>
    /// The stage being played: the newest one not taken down (else the newest still there). Parts of a stage reach
    /// it through <see cref="Of"/>; this is for what stands beside every stage (the HUD of the main scene) and for
    /// things put into the scene on their own.
    /// </summary>
    public static StageView? Current
    {
        get
        {
            var live = Live.Value;
            for (int i = live.Count - 1; i >= 0; i--)
            {
                if (!live[i].cleared && live[i].Exists())
                {
                    return live[i];
                }
            }
            return live.Count > 0 && live[^1].Exists() ? live[^1] : null;
        }
    }

    /// <summary>The stage a part belongs to: the one it stands in (an enemy, a pickup), else the stage being played.</summary>
    public static StageView? Of(Component part) => part.GetComponentInParent<StageView>() ?? Current;

    /// <summary>The stage camera this stage loaded (or its template carries), while it exists.</summary>
    public CameraView? Camera => cameraView.OrNull();

    /// <summary>The HUD this stage reports to: its template's, else the live one of the main scene.</summary>
    public InGameUI? HUD
    {
        get
        {
            if (!gameUI.Exists())
            {
                gameUI = InGameUI.Instance.OrNull();
            }
            return gameUI.OrNull();
        }
    }

    /// <summary>This stage's time beats for hits and the final blow (on the stage's own object).</summary>
    public HitPause? HitPause => hitPause.OrNull();

    /// <summary>The stage catalogue this stage was taken from, which also makes the hit bursts.</summary>
    public StageMaster? Master => StageMaster.Instance;

    public StageContext? Context => context;

    public StageData? CurrentStage => currentStage;

    public int RemainingEnemies => EnemyCount;

    public ControllerView? Controller => controllerView;

    /// <summary>True once the stage has been taken down (its object may linger to the end of the frame).</summary>
    public bool IsCleared => cleared;

    public override void Awake()
    {
        Live.Value.Add(this);
        hitPause = GetComponent<HitPause>();
        controllerView = StageFactory.CreateControllerView();
        controllerView.AddTo(sceneObject);
        if (!cameraView.Exists())
        {
            cameraView = StageFactory.CreateCameraView();
            cameraView.AddTo(sceneObject);
        }
        if (!player.Exists())
        {
            player = StageFactory.CreatePlayerView();
            player.AddTo(sceneObject);
        }
        player!.stage = this;
        player.OnDied.Subscribe(PlayerDied).AddTo(sceneObject);
        // The HUD lives in the main scene; a stage template that names none uses the live one.
        if (HUD != null)
        {
            player.CurrentLife.Subscribe(gameUI!.SetLife).AddTo(sceneObject);
            gameUI.Show(false);
            // The lives show from the moment play begins, the start button included, not only from the first aim.
            GameEvent.Start.Subscribe(() =>
            {
                if (gameUI.Exists() && state != StageState.End)
                {
                    gameUI!.Show(true);
                }
            }).AddTo(sceneObject);
        }
        if (playerController.Exists())
        {
            playerController!.OnDrag.Subscribe(_ =>
            {
                if (state != StageState.End && !playMusicStarted)
                {
                    // The title's loop gives way to the play loop as soon as the player takes aim.
                    playMusicStarted = true;
                    SoundManager.PlayLocalMusic("PlayMusic", true);
                }
                OnPlay.OnNext();
                if (gameUI.Exists())
                {
                    gameUI!.Show(true);
                }
            }).AddTo(sceneObject);
        }
        controllerView.Touched.Subscribe(HandleTouch).AddTo(sceneObject);
        GameEvent.GoHome.Subscribe(ClearStage).AddTo(sceneObject);
        state = StageState.Prepare;
        if (isDebug)
        {
            SetContext(new StageContext(debugLevel));
        }
    }

    public void SetContext(StageContext newContext)
    {
        if (isDebug && context != null)
        {
            return;
        }
        context = newContext;
        currentStage = Master!.CreateStage(context.stage);
        currentStage.transform.SetParent(transform, true);
        cameraView?.SetDistance(currentStage.CameraDistance);
        if (cameraView.Exists() && BoardBounds.TryGet(currentStage.sceneObject, out var boardMin, out var boardMax))
        {
            cameraView!.SetBoard(boardMin, boardMax);
        }
        if (player.Exists())
        {
            player!.transform.position = currentStage.playerPos;
        }
        Analytics.GameStarted(context.stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartRoutine(StartPlaying());
    }

    private IEnumerator StartPlaying()
    {
        yield return null;
        enemies = currentStage.Exists() ? currentStage!.GetComponentsInChildren<IEnemy>() : System.Array.Empty<IEnemy>();
        EnemyCount = enemies.Length;
        foreach (var e in enemies)
        {
            e.OnDie.Subscribe(KillEnemy).AddTo(sceneObject);
        }
        yield return null;
        state = StageState.Ingame;
    }

    private void KillEnemy()
    {
        EnemyCount--;
        if (EnemyCount <= 0)
        {
            Record(Outcome.Won);
        }
    }

    private void PlayerDied()
    {
        if (state != StageState.End && outcome == Outcome.None)
        {
            cameraView?.Shake();
        }
        Record(Outcome.Lost);
    }

    /// <summary>
    /// Keeps the first outcome (a win before a later death of the body in the same step) and has the stage decided
    /// once the physics step under way is over (at once outside a step).
    /// </summary>
    private void Record(Outcome what)
    {
        if (outcome != Outcome.None || state == StageState.End || cleared)
        {
            return;
        }
        outcome = what;
        Physics.AfterStep(decide);
    }

    private void Decide() => EndGame(outcome == Outcome.Won);

    private void HandleTouch(bool isTouch)
    {
    }

    private void ClearStage() => Dispose();

    public override void Dispose()
    {
        cleared = true;
        if (player.Exists())
        {
            player!.ReleaseAimDots();
        }
        base.Dispose();
    }

    private void EndGame(bool result)
    {
        if (state == StageState.End || cleared)
        {
            return;
        }
        state = StageState.End;
        var manager = PlayerDataManagerReference.GetInstance();
        int stage = manager.data.currentStage;
        SoundManager.StopAllMusic();
        if (result)
        {
            // The clearing blow gets a beat of slow motion before the win screen comes in over the board.
            HitPause?.FinalBlow();
            Analytics.GameFinished(100f);
            manager.data.currentStage = Counters.Add(manager.data.currentStage, 1);
            manager.data.numberOfCoins = Counters.Add(manager.data.numberOfCoins, 100);
            manager.Save();
            // The win is on disk before its screen can be seen: a kill from here on never takes it back.
            PreferenceStore.Save();
            // Kept in the log without --verbose: the durability check reads it as the last win the player saw.
            Log.Milestone($"Stage {stage} won: saved at stage {manager.data.currentStage} with {manager.data.numberOfCoins} coins");
            ScreenManager.Instance.Transit(new WinScreenFactory(new WinScreenContext(100, stage, false)), false);
        }
        else
        {
            Analytics.GameFinished(false, 0f, null);
            GameStatus.stageSceneLoaded = false;
            void Callback()
            {
                GameEvent.GoHome.OnNext();
                ScreenManager.Instance.Root();
            }
            new FailScreenFactory(new FailScreenContext(stage, Callback)).Instantiate();
        }
    }

    public override void OnDestroy()
    {
        Live.Value.Remove(this);
        if (currentStage.Exists())
        {
            Destroy(currentStage!.sceneObject);
        }
    }
}
