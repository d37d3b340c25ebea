using System;
using System.Numerics;
using Kiln;

/// <summary>The shared bob and spin of pickups: height 0.5..1.5 on the game clock, 50 degrees a second about their up axis.</summary>
internal static class PickupMotion
{
    public static void BobAndSpin(Transform? inside)
    {
        if (!inside.Exists())
        {
            return;
        }
        float s = 0.5f + (MathF.Sin(3f * Time.SinceStart) + 1f) * 0.5f;
        inside!.localPosition = new Vector3(0f, s, 0f);
        inside.Rotate(Vector3.UnitY, 50f * Time.DeltaTime, Space.Self);
    }
}
