using System.Numerics;
using Kiln;
using Kiln.Physics;

namespace Project.Game.Stage;

/// <summary>The world box of a stage's board: the solid, unmoving boxes of its template (floor and walls).</summary>
public static class BoardBounds
{
    /// <summary>False when the stage has no such box (nothing to frame).</summary>
    public static bool TryGet(SceneObject stage, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var box in stage.GetComponentsInChildren<BoxCollider>())
        {
            // Triggers (dead zones, pickups) and moving bodies are not the board.
            if (box.isTrigger || box.GetComponentInParent<RigidBody>() != null)
            {
                continue;
            }
            var t = box.transform;
            var half = box.size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                var local = box.center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var p = t.TransformPoint(local);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        return any;
    }
}
