using System;
using System.Collections;
using System.Numerics;
using Kiln;
using Quarn.Core.Sound;

/// <summary>
/// One of a pair of holes: a body that enters comes out of the partner's parent, keeping its height, thrown along
/// the mirrored entry direction at no less than 5 units a second. Both holes rest for 0.02 s after a warp.
/// </summary>
public class WarpHole : PowerUp
{
    public WarpHole? connectedHole;
    public float coolDown;

    public override void Update() => coolDown -= Time.DeltaTime;

    public override void Execute(PlayerView playerView)
    {
        if (coolDown > 0f)
        {
            return;
        }
        if (!connectedHole.Exists() || connectedHole!.transform.parent == null)
        {
            Log.Warning($"Warp hole \"{name}\" has no partner with a parent; it cannot warp");
            return;
        }
        SoundManager.PlayLocalSound("Warp", transform.position);
        coolDown = 0.02f;
        connectedHole.coolDown = 0.02f;
        StartRoutine(Warp(playerView));
    }

    private IEnumerator Warp(PlayerView playerView)
    {
        var rb = playerView.Rb;
        if (rb != null && connectedHole.Exists())
        {
            var v = rb.velocity;
            var p = transform.InverseTransformPoint(-v);
            float speed = MathF.Max(5f, v.Length());
            rb.isKinematic = true;
            var exit = connectedHole!.transform.parent!.position;
            playerView.transform.position = new Vector3(exit.X, playerView.transform.position.Y, exit.Z);
            rb.isKinematic = false;
            var dir = connectedHole.transform.TransformPoint(p);
            dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            rb.velocity = dir * speed;
            playerView.CountWarp();
        }
        yield return null;
    }
}
