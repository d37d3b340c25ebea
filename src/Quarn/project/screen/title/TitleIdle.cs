using System.Collections.Generic;
using Kiln;
using Project.Game.Stage.View;

namespace Project.Screen.Title.View;

/// <summary>
/// The stage under the title is alive while it waits: each enemy breathes and sways a little on its feet, each out
/// of step with the others (<see cref="EnemyFeel.Idle"/>), and the body breathes and blinks (<see cref="BodyIdle"/>).
/// It runs on the game's clock once the stage is set up, moves only the looks (never a body, a collider or anything
/// physics sees), and puts every look back exactly as it was the moment the title goes (the first aim, start,
/// settings). It allocates nothing frame by frame: the looks are gathered once.
/// </summary>
public class TitleIdle : Behaviour
{
    private TitleScreenView? title;
    private StageView? stage;
    private BodyIdle? body;
    // Made with the title, so gathering the looks once the stage is set up makes nothing.
    private readonly List<EnemyFeel> enemies = new(16);
    private bool posed;

    /// <summary>Whether the waiting stage is posed now (for tests).</summary>
    public bool IsPosing => posed;

    public override void Awake() => title = GetComponent<TitleScreenView>();

    public override void Update()
    {
        if (!posed)
        {
            if (!TryGather())
            {
                return;
            }
        }
        else if (!stage.Exists() || stage!.IsCleared || stage.state == StageState.End)
        {
            Rest();
            return;
        }
        float t = Time.SinceStart;
        for (int i = 0; i < enemies.Count; i++)
        {
            if (enemies[i].Exists())
            {
                // Out of step with one another, the same way every time.
                enemies[i].Idle(t, i * 0.37f % 1f);
            }
        }
        if (body.Exists())
        {
            body!.Pose(t);
        }
    }

    public override void OnDisable() => Rest();

    public override void OnDestroy() => Rest();

    /// <summary>Gathers the looks of the waiting stage once it is set up (its enemies counted and started); false until then.</summary>
    private bool TryGather()
    {
        stage = title != null ? title.StageView : null;
        if (!stage.Exists() || stage!.IsCleared || stage.state != StageState.Ingame || !stage.CurrentStage.Exists())
        {
            return false;
        }
        enemies.Clear();
        stage.CurrentStage!.GetComponentsInChildren(false, enemies);
        body = stage.player.Exists() ? stage.player!.GetComponent<BodyIdle>() : null;
        posed = true;
        return true;
    }

    /// <summary>Every look back as it was before the first pose.</summary>
    private void Rest()
    {
        if (!posed)
        {
            return;
        }
        posed = false;
        for (int i = 0; i < enemies.Count; i++)
        {
            if (enemies[i].Exists())
            {
                enemies[i].EndIdle();
            }
        }
        if (body.Exists())
        {
            body!.Rest();
        }
        enemies.Clear();
        body = null;
    }
}
