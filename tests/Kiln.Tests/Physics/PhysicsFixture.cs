/*
 * Supplies the physics tests with a recorder for callbacks and with ready-made scene objects. The
 * factory methods build an object, place it and add its components; those for moving things return
 * the body, through which a test reaches the scene object. A ContactLog is attached by the test
 * itself and collects reports while the engine steps.
 */
using System.Collections.Generic;
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

/// <summary>Records the physics callbacks an object receives.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<Collision> collisions = new();
    public readonly List<Collider> enters = new();
    public readonly List<Collider> exits = new();

    // The module reuses the object it reports with: keep a copy.
    public override void OnCollisionEnter(Collision collision) => collisions.Add(collision.Snapshot());

    /// <summary>
    /// Keeps the reference itself, so a test can check for the same collider even after its object
    /// has been destroyed.
    /// </summary>
    public override void OnTriggerEnter(Collider other) => enters.Add(other);

    public override void OnTriggerExit(Collider other) => exits.Add(other);
}

internal static class Make
{
    public static SceneObject Ground(float top = 0f)
    {
        var so = new SceneObject("Ground");
        // The box is 1 thick, so its centre lies half a unit below the wanted surface: top 0 gives
        // a centre at y -0.5. Having no body, it stays where its transform puts it.
        so.transform.position = new Vector3(0f, top - 0.5f, 0f);
        so.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        return so;
    }

    public static RigidBody Ball(Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var so = new SceneObject("Ball");
        so.transform.position = position;
        var rb = so.AddComponent<RigidBody>();
        rb.mass = mass;
        so.AddComponent<SphereCollider>().radius = radius;
        return rb;
    }

    public static RigidBody Box(Vector3 position, Vector3 size, float mass = 1f)
    {
        var so = new SceneObject("Box");
        so.transform.position = position;
        var rb = so.AddComponent<RigidBody>();
        rb.mass = mass;
        // The size is the full edge length: a box of size 1 stands on ground at y 0 when its
        // centre is at 0.5.
        so.AddComponent<BoxCollider>().size = size;
        return rb;
    }

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        var c = so.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        // There is no body to return, so the caller gets the collider and reaches the object
        // through it.
        return c;
    }
}
