using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Raylib;
using Xunit;

namespace Quarn.Tests.Rendering;

/// <summary>
/// Which of the backend's versions of its meshes an enemy is drawn with: in full where the player can see it, fewer
/// triangles where they cannot be told apart, and a cheap copy of its own for the sun's shadow map.
/// </summary>
public sealed class EnemyDetailTests : GameTest
{
    // The meshes' reach as the backend measures them, with the backend's own levels of detail (a sphere's and a
    // torus's; a cone has none). Placements are left unshifted: only the sizes matter here.
    private sealed class Shapes : IMeshShapes
    {
        public float Radius(PrimitiveMesh mesh) => mesh switch
        {
            PrimitiveMesh.Sphere => 0.5006f,
            PrimitiveMesh.Torus => 0.6257f,
            _ => 0.7078f,
        };

        public Matrix4x4 Offset(PrimitiveMesh mesh) => Matrix4x4.Identity;

        public float DetailError(PrimitiveMesh mesh, int level) => GpuResources.DetailError(mesh, level);
    }

    private static readonly Shapes BackendShapes = new();

    /// <summary>Each of the enemy's renderers (by name) and the level it was gathered at, or -1 where it was left out.</summary>
    private static Dictionary<string, int> Levels(MeshDrawList list, SceneObject enemy)
    {
        var levels = new Dictionary<string, int>();
        foreach (var mr in enemy.GetComponentsInChildren<MeshRenderer>())
        {
            var at = mr.transform.localToWorldMatrix.Translation;
            int level = -1;
            for (int b = 0; b < list.Count; b++)
            {
                for (int i = 0; i < list[b].count; i++)
                {
                    if (Vector3.Distance(list[b].models[i].Translation, at) < 1e-4f)
                    {
                        level = list[b].detail;
                    }
                }
            }
            levels[mr.sceneObject.name + (mr.transform.parent?.sceneObject.name is { } parent && parent != enemy.name ? " of " + parent : "")] = level;
        }
        return levels;
    }

    [Theory]
    [InlineData("Enemy")]
    [InlineData("EnemyTough")]
    public void Near_enemies_are_drawn_in_full_far_ones_coarser_and_their_shadow_from_a_few_round_parts(string template)
    {
        // The stage's own camera and sun, the window the game opens, an enemy on the board and one far off along the view.
        var view = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/Stage/CameraView")!);
        var cam = view.GetComponentInChildren<Camera>()!;
        cam.targetTexture = new RenderTexture(540, 960);
        cam.farClipPlane = 1000f;
        var sun = view.GetComponentInChildren<Light>()!;
        var prefab = Resources.Load<SceneObject>("Prefabs/Game/Enemy/" + template)!;
        var near = EngineObject.Instantiate(prefab);
        near.transform.position = new Vector3(0, 0.45f, 0);
        var far = EngineObject.Instantiate(prefab);
        far.transform.position = cam.transform.position + cam.transform.forward * 400f;
        Host.Step(1);
        var renderers = RenderingModule.Instance.meshRenderers;
        var seen = new ViewVolume(cam.worldToCameraMatrix * cam.projectionMatrix);
        var list = new MeshDrawList();

        list.GatherView(renderers, seen, ~0, BackendShapes, ScreenScale.Of(cam), DesktopRenderer.ViewDetailPixels);
        var nearView = Levels(list, near);
        var farView = Levels(list, far);

        // On the board the body, the head and the cheek are whole: the cheek only just comes out of the belly, and
        // any fewer triangles in either would change what shows of it.
        foreach (var part in new[] { "Belly", "Head", "Cheek" })
        {
            Assert.Equal(0, nearView[part]);
        }
        foreach (var (part, level) in nearView)
        {
            Assert.True(level >= 0, $"{part} is not drawn");
            Assert.True(farView[part] >= level, $"{part} far off is drawn finer than near");
        }
        Assert.True(farView["Belly"] > 0 && farView["Head"] > 0, "far off, the body and head keep every triangle");

        // The shadow map (the light's box left as wide as the view): a texel of the stage's sun, as wide as the map
        // it draws into by default.
        float texel = 2f * sun.shadowDistance / ShadowQualities.MapSize(ShadowQualities.Default);
        list.GatherCasters(renderers, seen, seen, Vector3.Zero, BackendShapes, texel * DesktopRenderer.ShadowDetailTexels);
        var shadow = Levels(list, near);

        // Its own, coarser level: the shadow's edge is blurred over texels, not drawn to a pixel.
        Assert.True(shadow["Belly"] > nearView["Belly"] && shadow["Head"] > nearView["Head"]);
        Assert.True(!shadow.TryGetValue("Belt", out int belt) || belt > nearView["Belt"], "the tough enemy's belt casts with every triangle");
        // The face's small parts lie in the head's and the belly's shadow and cast none of their own.
        foreach (var (part, level) in shadow)
        {
            bool face = part.StartsWith("Eye", StringComparison.Ordinal) || part.StartsWith("Pupil", StringComparison.Ordinal) || part == "Cheek";
            Assert.True(face ? level < 0 : level >= 0, $"{part} in the shadow map: {level}");
        }
    }

    [Fact]
    public void Every_coarser_sphere_and_torus_lies_within_its_stated_error_of_the_round_and_each_is_coarser_than_the_last()
    {
        // A sphere as the generator makes it: corners on the round at each ring (pole to pole) and slice.
        static Vector3 Corner(int ring, int rings, int slice, int slices)
        {
            float theta = MathF.PI * ring / rings;
            float phi = MathF.Tau * slice / slices;
            return 0.5f * new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }

        float last = 0f;
        for (int level = 1; level <= GpuResources.CoarseSpheres.Length; level++)
        {
            var (rings, slices) = GpuResources.CoarseSpheres[level - 1];
            float error = GpuResources.DetailError(PrimitiveMesh.Sphere, level);
            Assert.True(error > last, $"level {level} is no coarser than level {level - 1}");
            last = error;
            // The outline of a solid whose faces all turn outwards is made of its edges, and a face of this sphere
            // is a flat quad (its corners two and two at one height, mirrored about the slice's middle), whose
            // diagonal is never on the outline: so the deepest an outline can fall inside the round is the deepest
            // point of the edges along its rings and from pole to pole.
            float deepest = 0f;
            for (int r = 0; r < rings; r++)
            {
                for (int s = 0; s < slices; s++)
                {
                    Vector3 a = Corner(r, rings, s, slices), b = Corner(r, rings, s + 1, slices), c = Corner(r + 1, rings, s, slices), d = Corner(r + 1, rings, s + 1, slices);
                    Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - a)), d - a)) < 1e-5f || r == 0 || r == rings - 1);
                    for (int i = 0; i <= 16; i++)
                    {
                        deepest = MathF.Max(deepest, 0.5f - Vector3.Lerp(a, b, i / 16f).Length());
                        deepest = MathF.Max(deepest, 0.5f - Vector3.Lerp(a, c, i / 16f).Length());
                    }
                }
            }
            // Its corners are on the round, so its outline never reaches beyond the full sphere's bounds, and it
            // falls short of it by no more than the error the level is picked by.
            Assert.InRange(deepest, 0f, error * 0.5f + 1e-5f);
            Assert.Equal(1f, Corner(0, rings, 0, slices).Length() * 2f, 5);
        }
        Assert.Equal(float.PositiveInfinity, GpuResources.DetailError(PrimitiveMesh.Sphere, GpuResources.CoarseSpheres.Length + 1));

        // The torus, its ring 0.5 across the middle of a tube 0.125 thick, n segments each way: its edges round the
        // ring and round the tube lie off the tube's surface (inside it on the outer side, in the hole on the inner)
        // by no more than the stated error of its reach.
        last = 0f;
        for (int level = 1; level <= GpuResources.CoarseTori.Length; level++)
        {
            int n = GpuResources.CoarseTori[level - 1];
            float error = GpuResources.DetailError(PrimitiveMesh.Torus, level);
            Assert.True(error > last);
            last = error;
            Vector3 On(int i, int j)
            {
                float ring = MathF.Tau * i / n;
                float tube = MathF.Tau * j / n;
                float reach = 0.5f + 0.125f * MathF.Cos(tube);
                return new Vector3(reach * MathF.Cos(ring), 0.125f * MathF.Sin(tube), reach * MathF.Sin(ring));
            }
            float farthest = 0f;
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < n; j++)
                {
                    for (int k = 0; k <= 16; k++)
                    {
                        foreach (var q in new[] { Vector3.Lerp(On(i, j), On(i + 1, j), k / 16f), Vector3.Lerp(On(i, j), On(i, j + 1), k / 16f) })
                        {
                            float fromRing = new Vector2(new Vector2(q.X, q.Z).Length() - 0.5f, q.Y).Length();
                            farthest = MathF.Max(farthest, MathF.Abs(fromRing - 0.125f));
                        }
                    }
                }
            }
            Assert.InRange(farthest, 0f, error * 0.625f + 1e-5f);
        }
        Assert.Equal(float.PositiveInfinity, GpuResources.DetailError(PrimitiveMesh.Torus, GpuResources.CoarseTori.Length + 1));
    }
}
