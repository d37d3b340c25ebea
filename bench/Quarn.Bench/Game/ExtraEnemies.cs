using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Project.Game.Stage.View;

namespace Quarn.Bench.Game;

/// <summary>
/// Puts N more enemies into a running stage, for the scaling table: each is the shipped enemy template (body,
/// capsule, eight meshes, its health bar), standing in a grid on a floor of their own beside the board, where
/// the launched body never reaches them. They settle and then cost what resting enemies cost.
/// </summary>
public static class ExtraEnemies
{
    public static List<SceneObject> Add(HeadlessHost host, StageView stage, int count, bool keepAwake = false) =>
        Add(frames => host.Step(frames), stage, count, new Vector3(40f, 0f, 0f), 2f, keepAwake);

    /// <summary>As <see cref="Add(HeadlessHost, StageView, int, bool)"/>, with the frames that let them settle run by <paramref name="step"/>.</summary>
    public static List<SceneObject> Add(Action<int> step, StageView stage, int count) => Add(step, stage, count, new Vector3(40f, 0f, 0f), 2f);

    /// <summary>
    /// As above, the grid's corner at <paramref name="origin"/> and its enemies <paramref name="spacing"/> apart; an
    /// origin over the board puts them in the camera's view (their floor has no mesh, so they stand in the air).
    /// With <paramref name="keepAwake"/> the physics is told never to let them sleep, so that the engine's work
    /// around a busy world is measured against a step that simulates them all.
    /// </summary>
    public static List<SceneObject> Add(Action<int> step, StageView stage, int count, Vector3 origin, float spacing, bool keepAwake = false)
    {
        var added = new List<SceneObject>(count);
        if (count <= 0)
        {
            return added;
        }
        var template = Resources.Load<SceneObject>("Prefabs/Game/Enemy/Enemy") ?? throw new InvalidOperationException("no enemy template");
        int side = (int)Math.Ceiling(Math.Sqrt(count));
        float extent = side * spacing;
        var floor = new SceneObject("Extra enemies' floor");
        floor.transform.SetParent(stage.transform, false);
        floor.transform.position = origin + new Vector3(extent * 0.5f, -0.5f, extent * 0.5f);
        floor.AddComponent<BoxCollider>().size = new Vector3(extent + 4f, 1f, extent + 4f);
        var awake = new List<RigidBody>();
        for (int i = 0; i < count; i++)
        {
            var e = EngineObject.Instantiate(template, stage.transform);
            e.transform.position = origin + new Vector3((i % side + 0.5f) * spacing, 0.45f, (i / side + 0.5f) * spacing);
            added.Add(e);
            if (keepAwake)
            {
                awake.Add(e.GetComponent<RigidBody>()!);
            }
        }
        if (keepAwake)
        {
            // The bodies join the world in the next step.
            step(1);
            foreach (var rb in awake)
            {
                rb.body!.DeactivationTime = TimeSpan.FromDays(1);
            }
        }
        // Let them land and fall asleep, as the stage's own enemies have.
        step(240);
        return added;
    }

    /// <summary>
    /// Takes the enemies out of play (inactive: no body, no drawing, their health bars hidden) or puts them back; back in, they are
    /// given <paramref name="settle"/> frames to land and sleep again (or, with <paramref name="keepAwake"/>, told
    /// never to sleep), so that the frames measured after it see them as the table does.
    /// </summary>
    public static void SetPresent(Action<int> step, List<SceneObject> enemies, bool present, bool keepAwake, int settle)
    {
        foreach (var e in enemies)
        {
            e.SetActive(present);
            // Its health bar lives on the HUD, not under it: it goes and comes back with its enemy.
            if (e.GetComponent<EnemyNormal>()?.healthBar is { } bar && bar.Exists())
            {
                bar.sceneObject.SetActive(present);
            }
        }
        if (present && keepAwake)
        {
            step(1);
            foreach (var e in enemies)
            {
                if (e.GetComponent<RigidBody>()?.body is { } b)
                {
                    b.DeactivationTime = TimeSpan.FromDays(1);
                }
            }
        }
        step(settle);
    }
}
