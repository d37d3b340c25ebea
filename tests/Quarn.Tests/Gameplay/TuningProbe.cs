/*
 * Prints how launches and pushed enemies move, as numbers for a person to read while tuning. Both
 * methods open a stage, apply one impulse, then step at 60 frames per second and write a line
 * every sixth frame, or 0.1 s. Nothing is asserted, so a run fails only if something throws.
 */
using System;
using System.Linq;
using System.Numerics;
using Kiln;
using Xunit;
using Xunit.Abstractions;

namespace Quarn.Tests.Gameplay;

public class TuningProbe : StageTest
{
    private readonly ITestOutputHelper output;

    /// <summary>
    /// xUnit passes the helper in, and its lines appear with the result of the running case.
    /// </summary>
    public TuningProbe(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(1, 250f, -300f)]
    [InlineData(1, 0f, -400f)]
    [InlineData(1, 0f, -110f)]
    [InlineData(2, 0f, -400f)]
    [InlineData(4, 90f, -300f)]
    [InlineData(5, 0f, -300f)]
    public void Probe(int st, float dx, float dy)
    {
        var stage = Play(st);
        var body = Body;
        Launch(new Vector2(dx, dy));
        output.WriteLine($"after launch life {body.CurrentLife.Value} v {body.Rb!.velocity}");
        // Fetched once, so enemies destroyed later stay in the array and must be filtered with
        // Exists before being read.
        var enemies = Host.FindAll<EnemyNormal>();
        for (int f = 0; f < 420; f++)
        {
            // Lines stop after 240 frames (4 s), but the run goes on to 420 (7 s), so later errors
            // are still collected.
            if (f % 6 == 0 && f < 240)
            {
                // The up value is 1 for an upright enemy and 0 for one on its side.
                string es = string.Join(" ", enemies.Where(e => e.Exists()).Select(e => $"[{e.transform.position.X:0.0},{e.transform.position.Z:0.0} up={Vector3.Dot(e.transform.up, Vector3.UnitY):0.00} hp={e.Health}]"));
                output.WriteLine($"t={f / 60.0:0.00} p=({body.transform.position.X:0.00},{body.transform.position.Y:0.00},{body.transform.position.Z:0.00}) v={body.Rb!.velocity.Length():0.00} yaw={body.transform.eulerAngles.Y:0} moving={body.IsMoving()} {es}");
            }
            Step();
        }
        foreach (var e in Errors().Where(e => !e.Contains("sound") && !e.Contains("Sound"))) output.WriteLine("ERR " + e);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(8f)]
    public void Wobble(float j)
    {
        Play(4);
        var e = Host.FindAll<EnemyNormal>()[0];
        var rb = e.GetComponent<Kiln.Physics.RigidBody>()!;
        // Pushing sideways at a point one unit up the enemy's own Y axis tips it as well as
        // sliding it.
        rb.AddForceAtPosition(new Vector3(j, 0, 0), e.transform.TransformPoint(new Vector3(0, 1, 0)), Kiln.Physics.ForceMode.Impulse);
        for (int f = 0; f < 300; f++)
        {
            if (f % 6 == 0) output.WriteLine($"t={f / 60.0:0.00} pos=({e.transform.position.X:0.00},{e.transform.position.Y:0.00}) up={Vector3.Dot(e.transform.up, Vector3.UnitY):0.000} w={rb.angularVelocity.Length():0.00}");
            Step();
        }
    }
}
