using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Kiln.Physics;
using Xunit;

namespace Kiln.Tests.Rendering;

/// <summary>
/// Testing the renderers that move together as one group before any of them changes how much a pass looks at, never
/// what it draws: after every kind of change in the middle of play (a move, a member moving on its own, a renderer
/// added, disabled, enabled again, reparented, destroyed, its mesh changed), the draws gathered are exactly those the
/// plain rule, each renderer tested on its own, gives.
/// </summary>
public sealed class MeshCullGroupsTests : IDisposable
{
    // A camera at the origin looking along +z, 60 degrees high, square, seeing from 0.5 to 50.
    private static readonly ViewVolume View = new(Camera.Perspective(60f, 1f, 0.5f, 50f));

    // A light box round the view's space, the sun straight down.
    private static readonly ViewVolume LightBox = new(Matrix4x4.CreateTranslation(0, 0, 50) * Camera.Orthographic(100f, 1f, 0.1f, 100f));
    private static readonly Vector3 Sweep = new(0, -20f, 0);

    private static readonly Vector3 Beside = new(40f, 0f, 10f);

    private readonly TestEngine engine = new();
    private readonly MeshDrawList list = new();
    private readonly Shapes shapes = new();

    public void Dispose() => engine.Dispose();

    private sealed class Shapes : IMeshShapes
    {
        public float Radius(PrimitiveMesh mesh) => mesh == PrimitiveMesh.Cylinder ? 3f : 0.9f;

        public Matrix4x4 Offset(PrimitiveMesh mesh) => Matrix4x4.Identity;
    }

    private static List<MeshRenderer> Renderers => RenderingModule.Instance.meshRenderers;

    private static MeshRenderer Part(string name, Transform parent, Vector3 local)
    {
        var so = new SceneObject(name);
        so.transform.SetParent(parent, false);
        so.transform.localPosition = local;
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(Shader.Lit, Color.White);
        return mr;
    }

    /// <summary>An enemy-like object: a rigid body at <paramref name="at"/> carrying four meshes, one of them a grandchild.</summary>
    private static (SceneObject Root, MeshRenderer[] Parts) Enemy(string name, Vector3 at)
    {
        var root = new SceneObject(name);
        root.transform.position = at;
        root.AddComponent<RigidBody>().isKinematic = true;
        var body = Part(name + " body", root.transform, Vector3.Zero);
        var eye = Part(name + " eye", root.transform, new Vector3(0.3f, 0.5f, -0.4f));
        var pupil = Part(name + " pupil", eye.transform, new Vector3(0f, 0f, -0.1f));
        var hat = Part(name + " hat", root.transform, new Vector3(0f, 1f, 0f));
        return (root, new[] { body, eye, pupil, hat });
    }

    private static MeshRenderer Loose(string name, Vector3 at)
    {
        var so = new SceneObject(name);
        so.transform.position = at;
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(Shader.Lit, Color.White);
        return mr;
    }

    /// <summary>Where each draw of the last gather is placed, in order of batch and copy.</summary>
    private List<Vector3> Drawn()
    {
        var at = new List<Vector3>();
        for (int b = 0; b < list.Count; b++)
        {
            for (int i = 0; i < list[b].count; i++)
            {
                at.Add(list[b].models[i].Translation);
            }
        }
        return at.OrderBy(p => p.X).ThenBy(p => p.Y).ThenBy(p => p.Z).ToList();
    }

    /// <summary>The plain rule: every enabled renderer on its own, by its own sphere.</summary>
    private List<Vector3> Expected(bool casters)
    {
        var at = new List<Vector3>();
        foreach (var mr in Renderers)
        {
            if (!mr.sceneObject.activeInHierarchy || (casters && !mr.castShadows))
            {
                continue;
            }
            var world = mr.transform.localToWorldMatrix;
            float radius = ViewVolume.WorldRadius(world, shapes.Radius(mr.mesh));
            bool seen = casters
                ? LightBox.Touches(world.Translation, radius) && View.TouchesSwept(world.Translation, radius, Sweep)
                : View.Touches(world.Translation, radius);
            if (seen)
            {
                at.Add(world.Translation);
            }
        }
        return at.OrderBy(p => p.X).ThenBy(p => p.Y).ThenBy(p => p.Z).ToList();
    }

    /// <summary>One frame's passes as the renderer runs them: the groups looked at once, then the shadow map's gather and the view's.</summary>
    private (List<Vector3> Casters, List<Vector3> View) Frame()
    {
        list.Prepare(Renderers, shapes);
        list.GatherCasters(Renderers, LightBox, View, Sweep, shapes);
        var casters = Drawn();
        list.GatherView(Renderers, View, ~0, shapes);
        var view = Drawn();
        list.EndPasses();
        return (casters, view);
    }

    public static TheoryData<string> Changes => new()
    {
        "the enemy walks into view",
        "the enemy walks out of view",
        "one part moves into view on its own",
        "a part is added",
        "a part is disabled",
        "a part is enabled again",
        "the enemy is deactivated",
        "a part is reparented into view",
        "a part is reparented out of view",
        "a part is destroyed",
        "a part grows a larger mesh that reaches into view",
        "a part is scaled up into view",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_each_change_in_play_the_draws_gathered_are_the_plain_rules(string change)
    {
        var (outside, outsideParts) = Enemy("outside", Beside);
        var (inside, insideParts) = Enemy("inside", new Vector3(0f, 0f, 10f));
        var post = Loose("post", new Vector3(-2f, 0f, 12f));
        var far = Loose("far", new Vector3(-40f, 0f, 12f));
        insideParts[3].enabled = false;
        var before = Frame();
        Assert.Equal(Expected(casters: true), before.Casters);
        Assert.Equal(Expected(casters: false), before.View);
        // A steady frame measures nothing again.
        Frame();
        Assert.Equal(0, list.Groups.Measured);

        switch (change)
        {
            case "the enemy walks into view":
                outside.transform.position = new Vector3(3f, 0f, 15f);
                break;
            case "the enemy walks out of view":
                inside.transform.position = Beside + new Vector3(0f, 0f, 5f);
                break;
            case "one part moves into view on its own":
                outsideParts[1].transform.position = new Vector3(1f, 1f, 9f);
                break;
            case "a part is added":
                Part("added", outside.transform, new Vector3(-38f, 0f, 0f));
                break;
            case "a part is disabled":
                insideParts[1].enabled = false;
                break;
            case "a part is enabled again":
                insideParts[3].enabled = true;
                break;
            case "the enemy is deactivated":
                inside.SetActive(false);
                break;
            case "a part is reparented into view":
                outsideParts[3].transform.SetParent(post.transform, false);
                break;
            case "a part is reparented out of view":
                insideParts[0].transform.SetParent(far.transform, false);
                break;
            case "a part is destroyed":
                EngineObject.DestroyImmediate(insideParts[2].sceneObject);
                break;
            case "a part grows a larger mesh that reaches into view":
                // Its sphere of 3 m reaches over the view's right edge from where it stands.
                outsideParts[0].transform.position = new Vector3(8.2f, 0f, 10f);
                Frame();
                outsideParts[0].mesh = PrimitiveMesh.Cylinder;
                break;
            default:
                outsideParts[0].transform.position = new Vector3(9f, 0f, 10f);
                Frame();
                outsideParts[0].transform.localScale = new Vector3(4f, 4f, 4f);
                break;
        }

        var after = Frame();
        Assert.Equal(Expected(casters: true), after.Casters);
        Assert.Equal(Expected(casters: false), after.View);
        Assert.NotEqual(before.View, after.View);
    }

    [Fact]
    public void An_enemy_out_of_view_is_one_test_its_parts_are_not_looked_at_and_still_frames_measure_nothing()
    {
        var (outside, parts) = Enemy("outside", Beside);
        var (inside, _) = Enemy("inside", new Vector3(0f, 0f, 10f));
        var post = Loose("post", new Vector3(-2f, 0f, 12f));
        Frame();

        var groups = list.Groups;
        // Two bodies, each one group, and the post on its own.
        Assert.Equal(3, groups.GroupCount);
        int first = Renderers.IndexOf(parts[0]);
        foreach (var part in parts)
        {
            int i = Renderers.IndexOf(part);
            Assert.True(groups.SameGroup(first, i));
            Assert.False(groups.Passed(i));
            // The group's sphere holds each part's own.
            var (centre, radius) = groups.GroupSphere(i);
            var world = part.transform.localToWorldMatrix;
            Assert.True(Vector3.Distance(centre, world.Translation) + ViewVolume.WorldRadius(world, shapes.Radius(part.mesh)) <= radius);
        }
        Assert.False(groups.SameGroup(first, Renderers.IndexOf(post)));
        Assert.False(groups.SameGroup(first, Renderers.IndexOf(inside.GetComponentInChildren<MeshRenderer>()!)));

        int rebuilds = groups.Rebuilds;
        for (int i = 0; i < 5; i++)
        {
            Frame();
            Assert.Equal(0, groups.Measured);
        }
        Assert.Equal(rebuilds, groups.Rebuilds);

        // A move of the body measures its four parts again, and nothing else.
        outside.transform.position += new Vector3(0f, 0f, 1f);
        Frame();
        Assert.Equal(4, groups.Measured);
        Assert.Equal(rebuilds, groups.Rebuilds);
    }

    [Fact]
    public void A_gather_without_a_prepared_frame_looks_at_the_renderers_itself_so_a_move_between_gathers_is_seen()
    {
        var (outside, _) = Enemy("outside", Beside);
        list.GatherView(Renderers, View, ~0, shapes);
        Assert.Empty(Drawn());
        outside.transform.position = new Vector3(0f, 0f, 10f);
        list.GatherView(Renderers, View, ~0, shapes);
        Assert.Equal(4, Drawn().Count);

        // Prepared for a frame, and the frame over: the next gather looks afresh too.
        list.Prepare(Renderers, shapes);
        list.EndPasses();
        outside.transform.position = Beside;
        list.GatherView(Renderers, View, ~0, shapes);
        Assert.Empty(Drawn());

        // Meshes of another size (another backend's): what was measured with the old ones does not hold.
        list.GatherView(Renderers, View, ~0, new Huge());
        Assert.Equal(4, Drawn().Count);
    }

    private sealed class Huge : IMeshShapes
    {
        public float Radius(PrimitiveMesh mesh) => 60f;

        public Matrix4x4 Offset(PrimitiveMesh mesh) => Matrix4x4.Identity;
    }
}
