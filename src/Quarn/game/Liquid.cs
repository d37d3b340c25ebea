using System;
using System.Numerics;
using Kiln;

/// <summary>
/// A liquid whose surface wobbles when its container moves and settles again; it also shows a fill level.
/// A frame without time (time scale 0) leaves the wobble as it is instead of dividing by zero.
/// </summary>
public class Liquid : Behaviour
{
    private MeshRenderer? rend;
    private Vector3 lastPos;
    private Vector3 velocity;
    private Vector3 lastRot;
    private Vector3 angularVelocity;
    public float MaxWobble = 0.03f;
    public float WobbleSpeed = 1f;
    public float Recovery = 1f;
    private float wobbleAmountX;
    private float wobbleAmountZ;
    private float wobbleAmountToAddX;
    private float wobbleAmountToAddZ;
    private float pulse;
    private float time = 0.5f;
    private float progress;

    public float WobbleX => wobbleAmountX;

    public float WobbleZ => wobbleAmountZ;

    public float WobbleToAddX => wobbleAmountToAddX;

    public float WobbleToAddZ => wobbleAmountToAddZ;

    public float Progress => progress;

    public override void Start() => rend = GetComponent<MeshRenderer>();

    public void SetProgress(float value) => progress = 1.2f - value;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f))
        {
            // Paused: nothing moves, and a division by zero would poison the wobble for good.
            return;
        }
        time += dt;
        wobbleAmountToAddX = Mathf.Lerp(wobbleAmountToAddX, 0f, dt * Recovery);
        wobbleAmountToAddZ = Mathf.Lerp(wobbleAmountToAddZ, 0f, dt * Recovery);
        pulse = 2f * MathF.PI * WobbleSpeed;
        float w = MathF.Sin(pulse * time);
        wobbleAmountX = wobbleAmountToAddX * w;
        wobbleAmountZ = wobbleAmountToAddZ * w;
        var mat = rend.Exists() ? rend!.material : null;
        mat?.SetFloat("_WobbleX", wobbleAmountX);
        mat?.SetFloat("_WobbleZ", wobbleAmountZ);
        var pos = transform.position;
        velocity = (lastPos - pos) / dt;
        var e = transform.eulerAngles;
        angularVelocity = e - lastRot;
        wobbleAmountToAddX += Mathf.Clamp((velocity.X + 0.2f * angularVelocity.Z) * MaxWobble, -MaxWobble, MaxWobble);
        wobbleAmountToAddZ += Mathf.Clamp((velocity.Z + 0.2f * angularVelocity.X) * MaxWobble, -MaxWobble, MaxWobble);
        lastPos = pos;
        lastRot = e;
        mat?.SetFloat("_FillAmount", progress);
    }
}
