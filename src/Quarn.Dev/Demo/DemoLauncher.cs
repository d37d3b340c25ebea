/*
 * Counts its own time in fixed steps, fires once when the delay is over, and logs one summary
 * after a further wait. The two flags keep each step from repeating, and without a rigid body
 * neither ever happens.
 */
using System.Numerics;
using Kiln;
using Kiln.Physics;

namespace Quarn.Demo;

/// <summary>Fires its rigid body with one impulse after a short wait, and reports how the pile took it.</summary>
public sealed class DemoLauncher : Behaviour
{
    public Vector3 impulse = new(0f, 2f, 30f);
    public float delay = 0.5f;
    public float reportAfter = 8f;

    private RigidBody? rb;
    private float age;
    private bool fired;
    private bool reported;
    private int hits;

    public override void Start() => rb = GetComponent<RigidBody>();

    public override void FixedUpdate()
    {
        age += Time.DeltaTime;
        if (!fired && age >= delay && rb != null)
        {
            fired = true;
            rb.AddForce(impulse, ForceMode.Impulse);
            Log.Message($"Demo: fired \"{name}\" at {rb.velocity.Length():0.0} m/s");
        }
        // Both waits count from the same age, so the defaults report at 0.5 + 8 = 8.5 seconds.
        if (fired && !reported && age >= delay + reportAfter)
        {
            reported = true;
            int moved = 0;
            foreach (var body in FindObjectsOfType<RigidBody>())
            {
                // For a unit up vector, Y below 0.9 means a tilt of more than about 26 degrees, so
                // crates that only slid are not counted.
                if (body != rb && body.sceneObject.CompareTag("Crate") && body.transform.up.Y < 0.9f)
                {
                    moved++;
                }
            }
            Log.Message($"Demo: {hits} hits, {moved} crates knocked over");
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // Counts contacts as they begin, so one crate struck twice adds two.
        if (collision.sceneObject.CompareTag("Crate"))
        {
            hits++;
        }
    }
}
