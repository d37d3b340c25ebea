/*
 * Assembles a figure from coloured primitives under one root object and returns the root, so a
 * caller can place or turn the whole toy through it. Build holds the measurements, and Part turns
 * each row of them into a child object with a mesh and a colour.
 */
using System.Numerics;
using Kiln;

namespace Quarn.Demo;

/// <summary>A little toy figure made of primitives, for the studio to photograph.</summary>
public static class StudioDemoToy
{
    public static SceneObject Build()
    {
        var toy = new SceneObject("Toy");
        // The three vectors in each row are position, Euler angles in degrees and scale, all
        // relative to the root. The parts are siblings, so moving the head means moving the hat
        // and the eyes as well.
        Part(toy, "Body", PrimitiveMesh.Capsule, new Vector3(0, 0.55f, 0), Vector3.Zero, new Vector3(0.9f, 0.55f, 0.9f), new Color(1f, 0.54f, 0.36f));
        Part(toy, "Head", PrimitiveMesh.Sphere, new Vector3(0, 1.45f, 0), Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), new Color(1f, 0.86f, 0.62f));
        Part(toy, "Hat", PrimitiveMesh.Cone, new Vector3(0, 2.05f, 0), Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f), new Color(0.36f, 0.55f, 0.95f));
        // The eyes lie on the negative Z side of the head, which makes that the toy's front.
        Part(toy, "Eye L", PrimitiveMesh.Sphere, new Vector3(-0.15f, 1.52f, -0.36f), Vector3.Zero, new Vector3(0.14f, 0.14f, 0.14f), new Color(0.12f, 0.13f, 0.18f));
        Part(toy, "Eye R", PrimitiveMesh.Sphere, new Vector3(0.15f, 1.52f, -0.36f), Vector3.Zero, new Vector3(0.14f, 0.14f, 0.14f), new Color(0.12f, 0.13f, 0.18f));
        Part(toy, "Belt", PrimitiveMesh.Torus, new Vector3(0, 0.5f, 0), Vector3.Zero, new Vector3(0.95f, 0.95f, 0.95f), new Color(0.26f, 0.75f, 0.42f));
        // The arms mirror each other: X and the roll about Z change sign together, and changing
        // one arm alone makes the toy lopsided.
        Part(toy, "Arm L", PrimitiveMesh.Cube, new Vector3(-0.6f, 0.75f, 0), new Vector3(0, 0, -30), new Vector3(0.18f, 0.7f, 0.18f), new Color(1f, 0.54f, 0.36f));
        Part(toy, "Arm R", PrimitiveMesh.Cube, new Vector3(0.6f, 0.75f, 0), new Vector3(0, 0, 30), new Vector3(0.18f, 0.7f, 0.18f), new Color(1f, 0.54f, 0.36f));
        Part(toy, "Stand", PrimitiveMesh.Cylinder, new Vector3(0, -0.05f, 0), Vector3.Zero, new Vector3(1.6f, 0.05f, 1.6f), new Color(0.93f, 0.93f, 0.96f));
        return toy;
    }

    private static void Part(SceneObject toy, string name, PrimitiveMesh mesh, Vector3 position, Vector3 euler, Vector3 scale, Color color)
    {
        var part = new SceneObject(name);
        // The parent is set before the local values, which are measured against it.
        part.transform.SetParent(toy.transform, false);
        part.transform.localPosition = position;
        part.transform.localEulerAngles = euler;
        part.transform.localScale = scale;
        var mr = part.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material.color = color;
    }
}
